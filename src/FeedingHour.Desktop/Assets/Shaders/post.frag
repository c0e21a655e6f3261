#version 330
// The tape look over the finished frame, at the window's resolution: the picture (its colour already
// smeared at the view's resolution, see tape-colour.frag) is scaled up with lines that wobble a
// little, the torn lines at the bottom, scanlines, grain and a vignette, then the player's brightness.
// The torn lines are drawn by a build of their own with TEAR (ScreenPipeline holds each build to its
// rows): this runs for every pixel of the window, and software GL would work the tear out for all.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 resolution;
uniform float time;
uniform float brightness;
uniform float grain;
uniform float scanlines;
uniform float vignette;

out vec4 finalColor;

float hash(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

void main()
{
    vec2 px = 1.0 / resolution;
    vec2 uv = fragTexCoord;

    // Each pair of lines jitters sideways by a fraction of a pixel, re-rolled every other frame.
    float row = floor(uv.y * resolution.y * 0.5);
    uv.x += (hash(vec2(row, floor(time * 30.0))) - 0.5) * 0.8 * px.x;

#ifdef TEAR
    // Head-switching noise: the last lines of a tape frame are torn sideways and grainy.
    float fromBottom = gl_FragCoord.y / resolution.y;
    float tear = 1.0 - smoothstep(0.0, 0.018, fromBottom);
    uv.x += tear * (0.012 + 0.01 * hash(vec2(floor(gl_FragCoord.y / 2.0), floor(time * 60.0))));
#else
    const float tear = 0.0;
#endif

    vec3 color = texture(texture0, uv).rgb;

    // A dark line every third pixel row, its neighbours a quarter as dark (a cosine sampled at the rows).
    float line = mod(floor(gl_FragCoord.y), 3.0) == 1.0 ? 1.0 : 0.25;
    color *= 1.0 - scanlines * line;

    color += (hash(gl_FragCoord.xy + fract(time * 7.13) * 517.0) - 0.5) * (grain + tear * 0.25);

    vec2 centered = fragTexCoord - 0.5;
    centered.x *= resolution.x / resolution.y;
    color *= 1.0 - vignette * smoothstep(0.35, 1.05, length(centered));

    finalColor = vec4(max(color, 0.0) * brightness, 1.0);
}
