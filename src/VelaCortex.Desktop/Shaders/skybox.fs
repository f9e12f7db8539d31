#version 330

// A sky around the viewer: the material's main texture as a panorama, or a vertical gradient from its colour.
in vec2 fragTexCoord;
in vec3 localPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float useTexture;

out vec4 finalColor;

void main()
{
    float height = normalize(localPosition).y;
    vec3 zenith = colDiffuse.rgb;
    vec3 horizon = mix(colDiffuse.rgb, vec3(1.0), 0.6);
    vec3 ground = colDiffuse.rgb * 0.35;
    vec3 gradient = height >= 0.0 ? mix(horizon, zenith, pow(height, 0.6)) : mix(horizon, ground, pow(-height, 0.4));
    vec3 panorama = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
    finalColor = vec4(mix(gradient, panorama, useTexture), 1.0);
}
