#version 330
// The tape's colour, worked out at the 3D view's own resolution before the picture is scaled up: luma
// stays sharp while colour smears to the right and red lags a little behind. The smear is measured in
// window pixels, so it looks the same at any resolution scale.
//
// The smear is an average of taps a fraction of a texel apart along the row, and the red lag one more
// tap: the weights that filtering each tap would give the texels to its left are added up on the CPU
// (ScreenPipeline.SmearWeights), so each texel of the row is read once, unfiltered. TAPS, the texels
// read, is set when the shader is built for the window and the resolution scale: a fixed count lets
// the loop unroll, which software GL needs to keep it cheap.

#ifndef TAPS
#define TAPS 4
#endif

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float smearWeight[TAPS]; // the smear's share of each texel, from the pixel's own one leftwards
uniform float redWeight[TAPS];   // the lagging red's share

out vec4 finalColor;

float luma(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    ivec2 p = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));
    vec3 sharp = texelFetch(texture0, p, 0).rgb;
    vec3 smear = sharp * smearWeight[0];
    float red = sharp.r * redWeight[0];
    for (int i = 1; i < TAPS; i++)
    {
        // Past the left edge the edge texel repeats, as a clamped texture's filtering gives.
        vec3 texel = texelFetch(texture0, ivec2(max(p.x - i, 0), p.y), 0).rgb;
        smear += texel * smearWeight[i];
        red += texel.r * redWeight[i];
    }

    vec3 color = vec3(luma(sharp)) + (smear - vec3(luma(smear)));
    color.r = mix(color.r, red, 0.35);

    finalColor = vec4(max(color, 0.0), 1.0);
}
