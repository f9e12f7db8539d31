#version 330

// The standard vertex stage plus the slice plane as a clip distance: the rasteriser drops the removed side of the model
// before any of it is shaded, where a discard in the fragment stage shades every covered pixel and keeps the software
// rasteriser from testing depth first.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _PlanePosition;
uniform vec4 _PlaneNormal;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    // The renderer draws the scene with z mirrored; the plane is given in the scene's own coordinates. What lies on the
    // side that _PlaneNormal points into is removed: its distance is negative.
    vec3 scenePosition = vec3(fragPosition.xy, -fragPosition.z);
    gl_ClipDistance[0] = -dot(scenePosition - _PlanePosition.xyz, _PlaneNormal.xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
