#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

out vec4 finalColor;

// A soft round dot with a brighter core, drawn procedurally so no texture is needed.
void main()
{
    vec2 d = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(d, d);
    if (r2 >= 1.0) discard;
    float soft = 1.0 - smoothstep(0.15, 1.0, sqrt(r2));
    float core = 1.0 - smoothstep(0.0, 0.35, sqrt(r2));
    vec3 color = mix(fragColor.rgb, vec3(1.0), core * 0.35);
    finalColor = vec4(color, fragColor.a * soft);
}
