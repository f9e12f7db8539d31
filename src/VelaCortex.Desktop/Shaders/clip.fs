#version 330

// The model's cut-able shells: everything on the side of the slice plane that _PlaneNormal points into is left out,
// that is every point p with (p - _PlanePosition) . _PlaneNormal > 0. The opening is closed by the cap, which shows
// the tissue of the cross-section, so the shells' back faces need not be drawn.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform float unlit;
uniform vec4 _PlanePosition;
uniform vec4 _PlaneNormal;

out vec4 finalColor;

void main()
{
    // The renderer draws the scene with z mirrored; the plane is given in the scene's own coordinates.
    vec3 scenePosition = vec3(fragPosition.xy, -fragPosition.z);
    if (dot(scenePosition - _PlanePosition.xyz, _PlaneNormal.xyz) > 0.0) discard;

    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 normal = normalize(fragNormal);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
    finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
}
