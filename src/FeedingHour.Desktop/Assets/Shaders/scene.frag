#version 330
// Lit, fogged surfaces: a few directional lights, the nearest local lights with a range that fades to
// nothing at its edge, an ambient term, the material's colour, texture and emission, then the fog.

#define MAX_DIRECTIONAL 4
#define MAX_LOCAL 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 mainColor;
uniform vec3 emission;
uniform int unlit;

uniform vec3 cameraPosition;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform int fogMode;      // -1 off, 0 linear, 1 exponential, 2 exponential squared
uniform float fogDensity;
uniform float fogStart;
uniform float fogEnd;

uniform int directionalCount;
uniform vec3 directionalDirection[MAX_DIRECTIONAL]; // the way the light travels
uniform vec3 directionalColor[MAX_DIRECTIONAL];     // colour × intensity

// The local lights chosen for this draw, spot lights first. A light's work is cut to the bone: this
// loop runs for every pixel of every lit surface, for every light, and is most of the 3D view's cost.
uniform int localCount;
uniform int spotCount;
uniform vec4 localPositionRange[MAX_LOCAL]; // xyz position, w 1 / range
uniform vec3 localColor[MAX_LOCAL];         // colour × intensity
uniform vec4 localSpot[MAX_LOCAL];          // the cone as dot(l, xyz) + w: 0 at the outer edge, 1 inside the inner one

out vec4 finalColor;

// How much of a local light reaches this pixel, before its colour: the engine's range fade
// (1 - d/range)², nothing at the range and beyond, times a little wrap so that low-poly faces turned just
// past the lamp do not go black. Also gives the way to the light.
float localReach(int i, vec3 n, out vec3 l)
{
    vec3 toLight = localPositionRange[i].xyz - fragPosition;
    float d2 = max(dot(toLight, toLight), 1e-8);
    float inverse = inversesqrt(d2);
    l = toLight * inverse;
    float fade = clamp(1.0 - d2 * inverse * localPositionRange[i].w, 0.0, 1.0);
    return fade * fade * clamp(dot(n, l) * (1.0 / 1.15) + (0.15 / 1.15), 0.0, 1.0);
}

float fogVisibility(float distance)
{
    if (fogMode == 0)
    {
        return fogEnd > fogStart ? clamp((fogEnd - distance) / (fogEnd - fogStart), 0.0, 1.0) : step(distance, fogEnd);
    }

    float fd = fogDensity * distance;
    return fogMode == 1 ? exp(-fd) : exp(-fd * fd);
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * mainColor * fragColor;
    // Fully clear texels (the edges of sprites and decals) leave no mark, not even in the depth buffer.
    // (A build without this for solid surfaces was tried: on software GL it drew the halls slower.)
    if (albedo.a < 0.01)
    {
        discard;
    }

    vec3 color = albedo.rgb;
    if (unlit == 0)
    {
        // Double-sided surfaces are lit from whichever side is seen.
        vec3 n = normalize(fragNormal) * (gl_FrontFacing ? 1.0 : -1.0);
        vec3 light = ambientColor;
        for (int i = 0; i < directionalCount; i++)
        {
            light += directionalColor[i] * max(dot(n, -directionalDirection[i]), 0.0);
        }

        vec3 l;
        for (int i = 0; i < spotCount; i++)
        {
            float reach = localReach(i, n, l);
            light += localColor[i] * (reach * clamp(dot(l, localSpot[i].xyz) + localSpot[i].w, 0.0, 1.0));
        }

        for (int i = spotCount; i < localCount; i++)
        {
            light += localColor[i] * localReach(i, n, l);
        }

        color *= light;
    }

    color += emission;
    if (fogMode >= 0)
    {
        color = mix(fogColor, color, fogVisibility(length(fragPosition - cameraPosition)));
    }

    finalColor = vec4(color, albedo.a);
}
