#version 330

in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec3 lightDirection;   // the way the light travels, normalised
uniform vec3 lightColor;       // colour times intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform mat4 lightViewProj;
uniform sampler2D shadowMap;
uniform int shadowsEnabled;
uniform float shadowRadius;    // softness of the shadow's edge, in shadow map uv units
uniform float shadowRadiusWorld; // the same in world units
uniform float shadowDepthRange;  // world units from the shadow map's near to its far plane
uniform float normalOffset;    // world units
uniform vec3 rimColor;         // colour times intensity of the glow along outlines
uniform vec4 overlay;          // a colour laid over the lit result (a hit's flash), alpha = how much
uniform float saturation;      // 1 keeps the colours, 0 turns them grey
uniform vec4 recolorFrom;      // vertex colours of this hue take recolorTo's (alpha 0: none)
uniform vec3 recolorTo;

out vec4 finalColor;

const vec3 Luma = vec3(0.299, 0.587, 0.114);

// Taps spread over a disc: soft edges without a blur pass. The first four lie far apart in
// different quarters, so most points (fully lit or fully shaded) are settled by them alone.
const vec2 taps[12] = vec2[](
    vec2(-0.840, -0.074), vec2(0.962, -0.195), vec2(0.519, 0.767), vec2(-0.322, -0.933),
    vec2(-0.326, -0.406), vec2(-0.696, 0.457), vec2(-0.203, 0.621), vec2(0.473, -0.480),
    vec2(0.185, -0.893), vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.792, -0.598));

// The map has a single level: asking for it directly spares the level selection on every tap.
float tap(vec3 p, float bias, int i)
{
    float depth = textureLod(shadowMap, p.xy + taps[i] * shadowRadius, 0.0).r;
    return (p.z - bias > depth) ? 0.0 : 1.0;
}

float lightVisibility(vec3 n, float facing)
{
    if (shadowsEnabled == 0) return 1.0;
    // Looking up the map a little off the surface keeps a surface from shadowing itself.
    vec4 ls = lightViewProj * vec4(fragPosition + n * normalOffset * (1.5 - facing), 1.0);
    vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Across the blur disc a slanted surface itself moves towards the light by radius x tan(angle):
    // the bias must cover that, or the surface shades itself in stripes.
    float slope = min(sqrt(max(1.0 - facing * facing, 0.0)) / max(facing, 0.05), 6.0);
    float bias = (0.02 + shadowRadiusWorld * slope) / shadowDepthRange;
    float lit = tap(p, bias, 0) + tap(p, bias, 1) + tap(p, bias, 2) + tap(p, bias, 3);
    if (lit == 0.0 || lit == 4.0) return lit * 0.25;
    for (int i = 4; i < 12; i++) lit += tap(p, bias, i);
    return lit / 12.0;
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toLight = -lightDirection;
    vec3 toEye = normalize(viewPos - fragPosition);
    float ndl = max(dot(n, toLight), 0.0);
    float visible = ndl > 0.0 ? lightVisibility(n, ndl) : 0.0;

    // Sky above, a warmer bounce from the ground below.
    vec3 sky = ambientColor * 1.1;
    vec3 ground = ambientColor * vec3(0.78, 0.72, 0.64);
    vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);

    vec3 halfway = normalize(toLight + toEye);
    float shine = pow(max(dot(n, halfway), 0.0), 40.0) * 0.2 * visible;
    // The rim: outlines glow, most where they face up and towards the light, as if lit from behind.
    float edge = 1.0 - max(dot(n, toEye), 0.0);
    float rim = smoothstep(0.35, 1.0, edge) * (0.45 + 0.55 * clamp(n.y * 0.6 + dot(n, toLight) * 0.4 + 0.4, 0.0, 1.0));

    vec3 paint = fragColor.rgb;
    if (recolorFrom.a > 0.0)
    {
        // Compared by hue alone (each colour over its sum), so the model's darker and lighter
        // shades of it move with it; their lightness against the original's carries over.
        vec3 hue = paint / max(paint.r + paint.g + paint.b, 1e-3);
        vec3 fromHue = recolorFrom.rgb / max(recolorFrom.r + recolorFrom.g + recolorFrom.b, 1e-3);
        float near = 1.0 - smoothstep(0.08, 0.16, distance(hue, fromHue));
        float shade = dot(paint, Luma) / max(dot(recolorFrom.rgb, Luma), 1e-3);
        paint = mix(paint, recolorTo * shade, near);
    }
    vec3 base = colDiffuse.rgb * paint;
    vec3 color = base * (ambient * 0.85 + lightColor * ndl * visible * 0.75) + lightColor * shine + rim * rimColor;
    // Keep strong light from bleaching colours to white.
    color = color / (1.0 + max(vec3(0.0), color - 1.0));
    color = mix(vec3(dot(color, Luma)), color, saturation);
    color = mix(color, overlay.rgb, overlay.a);
    finalColor = vec4(color, colDiffuse.a * fragColor.a);
}
