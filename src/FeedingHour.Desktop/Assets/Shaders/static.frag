#version 330
// Tape static: coarse snow, bright streaks on single lines and two tracking bands that roll up the
// picture. `amount` is how much of the picture it covers (1 hides it completely).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec2 resolution;
uniform float time;
uniform float amount;

out vec4 finalColor;

float hash(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

float band(float y, float speed, float width, float phase)
{
    float t = fract(y + time * speed + phase);
    return smoothstep(0.0, width * 0.3, t) * smoothstep(width, width * 0.4, t);
}

void main()
{
    float frame = floor(time * 60.0);
    vec2 cell = floor(gl_FragCoord.xy / vec2(3.0, 2.0));
    float y = gl_FragCoord.y / resolution.y;

    float bands = max(band(y, 0.23, 0.10, 0.0), 0.6 * band(y, 0.61, 0.04, 0.47));
    // Inside a band the snow tears sideways, as a head losing the track does.
    cell.x += floor(bands * 40.0 * hash(vec2(cell.y, frame)));

    float snow = hash(cell + frame * vec2(17.31, 91.77));
    snow = pow(snow, 1.6);
    float streak = step(0.985, hash(vec2(floor(gl_FragCoord.y / 2.0), frame * 0.37)));
    float value = snow * 0.85 + bands * 0.45 + streak * 0.5;
    value *= 0.85 + 0.15 * sin(gl_FragCoord.y * 3.14159);

    finalColor = vec4(vec3(value) * vec3(0.92, 0.95, 1.0), clamp(amount, 0.0, 1.0));
}
