#version 330
// The tape's colour, worked out at the 3D view's own resolution before the picture is scaled up: luma
// stays sharp while colour smears to the right and red lags a little behind. The smear is measured in
// window pixels, so it looks the same at any resolution scale.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 resolution; // the window's size in pixels
uniform float bleed;

out vec4 finalColor;

float luma(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    vec2 uv = fragTexCoord;
    float step = bleed / resolution.x;

    vec3 sharp = texture(texture0, uv).rgb;
    vec3 smear = sharp;
    smear += texture(texture0, uv - vec2(step, 0.0)).rgb;
    smear += texture(texture0, uv - vec2(2.0 * step, 0.0)).rgb;
    smear += texture(texture0, uv - vec2(3.0 * step, 0.0)).rgb;
    smear *= 0.25;
    vec3 color = vec3(luma(sharp)) + (smear - vec3(luma(smear)));
    color.r = mix(color.r, texture(texture0, uv - vec2(1.5 * step, 0.0)).r, 0.35);

    finalColor = vec4(max(color, 0.0), 1.0);
}
