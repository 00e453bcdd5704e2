#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texel;   // one pixel in uv units
uniform vec3 skyTop;      // the sky's colour at the top of the screen
uniform vec3 skyHorizon;  // and at its bottom

out vec4 finalColor;

// Fast approximate antialiasing: find the edge direction from the luma of the four diagonal
// neighbours and blend along it, but only where that stays inside the local contrast range.
const float ReduceMin = 1.0 / 128.0;
const float ReduceMul = 1.0 / 8.0;
const float SpanMax = 8.0;
const vec3 Luma = vec3(0.299, 0.587, 0.114);

// The pixel and its neighbours sit on texel centres: reading them unfiltered gives the same
// values for much less work (filtering was a third of this pass on Mesa's software renderer).
// Pixels at the border repeat the border instead of wrapping to the far side.
vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }

void main()
{
    vec2 uv = fragTexCoord;
    ivec2 size = textureSize(texture0, 0);
    ivec2 c = ivec2(floor(uv * vec2(size)));
    vec3 nw = at(c + ivec2(-1, -1), size);
    vec3 ne = at(c + ivec2(1, -1), size);
    vec3 sw = at(c + ivec2(-1, 1), size);
    vec3 se = at(c + ivec2(1, 1), size);
    vec4 centre = texelFetch(texture0, clamp(c, ivec2(0), size - 1), 0);
    vec3 m = centre.rgb;

    float lNW = dot(nw, Luma), lNE = dot(ne, Luma), lSW = dot(sw, Luma), lSE = dot(se, Luma), lM = dot(m, Luma);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMul, ReduceMin);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;

    // Along the edge the taps fall between texels and need the filter.
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lB = dot(b, Luma);
    vec3 color = (lB < lMin || lB > lMax) ? a : b;
    // Where the scene left its clear alpha of 0 the sky shows: painted here, where every pixel is
    // read anyway, rather than by a full-screen pass of its own. Render targets run bottom-up.
    if (centre.a == 0.0) color = mix(skyHorizon, skyTop, (float(c.y) + 0.5) / float(size.y));
    finalColor = vec4(color, 1.0);
}
