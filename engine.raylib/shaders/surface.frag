// Compiled three times: with LIT, with LIT and DISSOLVE, and with neither (unlit).

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in float fragOriginHeight;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;

#ifdef LIT
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 emission;
#endif

#ifdef DISSOLVE
uniform float dissolveValue;
uniform int dissolveAway;
#endif

out vec4 finalColor;

#ifdef DISSOLVE
float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float valueNoise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i + vec3(0, 0, 0)), hash(i + vec3(1, 0, 0)), f.x),
                   mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                   mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}
#endif

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 toEye = viewPos - fragPosition;
    vec3 color = albedo.rgb;

#ifdef DISSOLVE
    // The edge is a height above the model's own origin, roughened by noise in world space. A model
    // that dissolves away keeps what lies below the edge and one that appears keeps what lies above,
    // so two models at the same value share one edge and read as one turning into the other.
    float height = fragPosition.y - fragOriginHeight
        + (valueNoise(fragPosition * 3.1) * 0.65 + valueNoise(fragPosition * 7.3) * 0.35 - 0.5) * 0.7;
    float keep = dissolveAway == 1 ? dissolveValue - height : height - dissolveValue;
    if (keep < 0.0) discard;
    float edge = 1.0 - smoothstep(0.0, 0.14, keep);
#endif

#ifdef LIT
    vec3 n = normalize(fragNormal);
#ifdef DISSOLVE
    // Both sides are drawn while dissolving; the inner side is lit as if it faced the eye.
    bool inside = dot(n, toEye) < 0.0;
    if (inside) n = -n;
#endif
    vec3 l = -normalize(lightDir);
    float diffuse = max(dot(n, l), 0.0);
    vec3 h = normalize(l + normalize(toEye));
    float specular = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * 0.25 : 0.0;
    color = albedo.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular + emission;
#endif

#ifdef DISSOLVE
    // Through the cut one sees the far side of the shell; darken it so the hollow reads as depth.
    if (inside) color *= 0.35;
    color = mix(color, vec3(0.55, 0.95, 1.0) * 2.2, edge);
#endif

    float fog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(color, fogColor, fog), albedo.a);
}
