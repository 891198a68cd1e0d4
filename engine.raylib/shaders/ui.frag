#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 rectSize;
uniform float cornerRadius;

out vec4 finalColor;

void main()
{
    // The quad's texture coordinates span the element's whole rectangle (a partly filled image only
    // emits part of it), so they also place the fragment for the rounded-corner distance.
    vec2 p = fragTexCoord * rectSize;
    vec2 halfSize = rectSize * 0.5;
    float r = min(cornerRadius, min(halfSize.x, halfSize.y));
    vec2 q = abs(p - halfSize) - (halfSize - vec2(r));
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
    float coverage = clamp(0.5 - d, 0.0, 1.0);
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(c.rgb, c.a * coverage);
}
