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
uniform float fogDensity;

uniform int directionalCount;
uniform vec3 directionalDirection[MAX_DIRECTIONAL]; // the way the light travels
uniform vec3 directionalColor[MAX_DIRECTIONAL];     // colour × intensity

uniform int localCount;
uniform vec4 localPositionRange[MAX_LOCAL]; // xyz position, w range
uniform vec3 localColor[MAX_LOCAL];         // colour × intensity
uniform vec4 localSpot[MAX_LOCAL];          // xyz direction, w cos(outer half-angle); -2 for a point light
uniform float localSpotInner[MAX_LOCAL];    // cos(inner half-angle)

out vec4 finalColor;

// Bright near the lamp, gone at its range, with no hard edge anywhere.
float rangeFalloff(float distance, float range)
{
    float x = clamp(distance / max(range, 1e-3), 0.0, 1.0);
    float x2 = x * x;
    float window = clamp(1.0 - x2 * x2, 0.0, 1.0);
    return window * window / (1.0 + 9.0 * x2);
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * mainColor * fragColor;
    vec3 color = albedo.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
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
                attenuation *= smoothstep(localSpot[i].w, localSpotInner[i], dot(-l, localSpot[i].xyz));
            }

            // A little wrap keeps low-poly faces turned just past the lamp from going black.
            light += localColor[i] * attenuation * clamp((dot(n, l) + 0.15) / 1.15, 0.0, 1.0);
        }

        color *= light;
    }

    color += emission;
    if (fogDensity > 0.0)
    {
        float fd = fogDensity * length(fragPosition - cameraPosition);
        color = mix(fogColor, color, exp(-fd * fd));
    }

    finalColor = vec4(color, albedo.a);
}
