#version 330

// A sky around the viewer: the material's main texture as an equirectangular panorama, or a vertical gradient from its
// colour. The panorama is looked up by the view direction itself (the sky sphere's vertex position, in the engine's
// frame: +z forward, +x right, +y up), not by the sphere's texture coordinates, so the picture has no seam and no
// stretching at the poles: column 0.5 looks forward, longitude grows to the right, the top row looks straight up.
in vec3 localPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float useTexture;

out vec4 finalColor;

const float PI = 3.14159265358979;

void main()
{
    vec3 direction = normalize(localPosition);
    float height = direction.y;
    vec3 zenith = colDiffuse.rgb;
    vec3 horizon = mix(colDiffuse.rgb, vec3(1.0), 0.6);
    vec3 ground = colDiffuse.rgb * 0.35;
    vec3 gradient = height >= 0.0 ? mix(horizon, zenith, pow(height, 0.6)) : mix(horizon, ground, pow(-height, 0.4));
    vec2 panoramaUv = vec2(0.5 + atan(direction.x, direction.z) / (2.0 * PI), 0.5 - asin(clamp(height, -1.0, 1.0)) / PI);
    // The level of detail is pinned: the longitude jumps from 1 to 0 behind the viewer, and a derivative-driven lookup
    // would draw a line of the smallest mip level there.
    vec3 panorama = textureLod(texture0, panoramaUv, 0.0).rgb * colDiffuse.rgb;
    finalColor = vec4(mix(gradient, panorama, useTexture), 1.0);
}
