#version 330

// The model's cut-able shells, lit as every surface is; clip.vs removes what lies beyond the slice plane. The opening is
// closed by the cap, which shows the tissue of the cross-section, so the shells' back faces need not be drawn.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 groundColor;
uniform float unlit;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 normal = normalize(fragNormal);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    // The ambient light comes from above and less from below, so folds and the model's underside read as shape.
    vec3 ambient = mix(groundColor, ambientColor, normal.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (ambient + lightColor * diffuse);
    finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
}
