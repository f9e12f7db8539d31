#version 330

// As "standard", for labels and panels' pictures: their fully transparent texels are left out, so they hide nothing.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform float unlit;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // Fully transparent texels (around label text) must not hide what lies behind them.
    if (base.a < 0.01) discard;
    vec3 normal = normalize(fragNormal);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
    finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
}
