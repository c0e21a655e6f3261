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

uniform int localCount;
uniform vec4 localPositionRange[MAX_LOCAL]; // xyz position, w range
uniform vec3 localColor[MAX_LOCAL];         // colour × intensity
uniform vec4 localSpot[MAX_LOCAL];          // xyz direction, w cos(outer half-angle); -2 for a point light
uniform float localSpotInner[MAX_LOCAL];    // cos of the angle inside which the cone is at full strength

out vec4 finalColor;

// The same fade the engine's lights describe: (1 - d/range)², nothing at the range and beyond.
float rangeFalloff(float distance, float range)
{
    float fade = clamp(1.0 - distance / max(range, 1e-3), 0.0, 1.0);
    return fade * fade;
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

        for (int i = 0; i < localCount; i++)
        {
            vec3 toLight = localPositionRange[i].xyz - fragPosition;
            float d = length(toLight);
            vec3 l = toLight / max(d, 1e-4);
            float attenuation = rangeFalloff(d, localPositionRange[i].w);
            if (localSpot[i].w > -1.5)
            {
                float cone = (dot(-l, localSpot[i].xyz) - localSpot[i].w) / max(localSpotInner[i] - localSpot[i].w, 1e-4);
                attenuation *= clamp(cone, 0.0, 1.0);
            }

            // A little wrap keeps low-poly faces turned just past the lamp from going black.
            light += localColor[i] * attenuation * clamp((dot(n, l) + 0.15) / 1.15, 0.0, 1.0);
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
