#version 330

#define MAX_LIGHTS 16

in vec3 fragPosition;
in vec3 fragNormal;

// Set by DrawMesh from the material: the object's base colour.
uniform vec4 colDiffuse;

uniform vec3 viewPos;

// The sun: the direction its light travels, and its colour times intensity.
uniform vec3 sunDirection;
uniform vec3 sunColor;

// Soft ambient from above and from below.
uniform vec3 skyColor;
uniform vec3 groundColor;

// Point lights: xyz position, w range; rgb colour times intensity.
uniform int lightCount;
uniform vec4 lightPosRange[MAX_LIGHTS];
uniform vec4 lightColor[MAX_LIGHTS];

// Per object: rgb emission, a its strength (0 when the object does not glow).
uniform vec4 emission;

// Per object: x ambient power (the highlight of a faced table), y 1 for unlit.
uniform vec4 surface;

// Distance fade into the background: colour, start and end distances.
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    vec3 albedo = colDiffuse.rgb;
    vec3 glow = emission.rgb * emission.a;
    if (surface.y > 0.5)
    {
        finalColor = vec4(albedo + glow, colDiffuse.a);
        return;
    }

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);

    // Wrapped diffuse keeps the shadow side soft instead of black.
    vec3 toSun = -normalize(sunDirection);
    float sunWrap = max((dot(n, toSun) + 0.35) / 1.35, 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 light = ambient + sunColor * sunWrap;
    vec3 specular = sunColor * pow(max(dot(n, normalize(toSun + v)), 0.0), 28.0) * 0.10;

    for (int i = 0; i < MAX_LIGHTS; i++)
    {
        if (i >= lightCount)
        {
            break;
        }

        vec3 toLight = lightPosRange[i].xyz - fragPosition;
        float distance = length(toLight);
        float range = max(lightPosRange[i].w, 0.001);
        float falloff = clamp(1.0 - (distance * distance) / (range * range), 0.0, 1.0);
        falloff *= falloff;
        vec3 l = toLight / max(distance, 0.0001);
        float diffuse = max(dot(n, l), 0.0) * 0.8 + 0.2;
        light += lightColor[i].rgb * diffuse * falloff;
        specular += lightColor[i].rgb * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * falloff * 0.25;
    }

    vec3 color = albedo * light + specular + albedo * surface.x * 0.45;

    // A glowing object shows mostly its own light.
    color = mix(color, glow + albedo * 0.15, clamp(emission.a, 0.0, 1.0) * 0.85);

    // A faint rim of sky light separates shapes from the background.
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    color += skyColor * rim * 0.10;

    float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    color = mix(color, fogColor, fog * fog);

    // A soft shoulder keeps sunlit pale surfaces from burning out to white.
    vec3 over = max(color - 0.78, 0.0);
    color = min(color, 0.78) + 0.22 * (1.0 - exp(-over / 0.22));

    finalColor = vec4(color, colDiffuse.a);
}
