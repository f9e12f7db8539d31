#version 330

// A sky around the viewer: the material's main texture as an equirectangular panorama, or a vertical gradient from its
// colour. The sky sphere carries the panorama's coordinates at its vertices (column 0.5 looks forward, longitude grows
// to the right, the top row looks straight up, the seam's column doubled behind the viewer), so a pixel only samples;
// the gradient goes by the view direction itself (the vertex position, in the engine's frame: +y up).
in vec2 fragTexCoord;
in vec3 localPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float useTexture;

out vec4 finalColor;

void main()
{
    if (useTexture > 0.5)
    {
        // The level of detail is pinned, as before: derivatives would only cost here.
        finalColor = vec4(textureLod(texture0, fragTexCoord, 0.0).rgb * colDiffuse.rgb, 1.0);
        return;
    }

    float height = normalize(localPosition).y;
    vec3 zenith = colDiffuse.rgb;
    vec3 horizon = mix(colDiffuse.rgb, vec3(1.0), 0.6);
    vec3 ground = colDiffuse.rgb * 0.35;
    finalColor = vec4(height >= 0.0 ? mix(horizon, zenith, pow(height, 0.6)) : mix(horizon, ground, pow(-height, 0.4)), 1.0);
}
