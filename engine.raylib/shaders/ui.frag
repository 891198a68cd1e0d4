#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragShape;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    // A shaped quad carries (radius, 1, 0) in its normal; raylib's own quads (text, plain textures) carry
    // (0, 0, 1) and are drawn as they are. Only the ratio is read, as the batch may rescale normals.
    float coverage = 1.0;
    if (fragShape.y > 0.0001)
    {
        // The quad's texture coordinates span the element's whole rectangle (a partly filled image only
        // emits part of it), so their rate of change gives the rectangle's size in pixels and they place
        // the fragment for the rounded-corner distance.
        vec2 rectSize = 1.0 / max(abs(vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.y))), vec2(1e-6));
        vec2 p = fragTexCoord * rectSize;
        vec2 halfSize = rectSize * 0.5;
        float r = min(fragShape.x / fragShape.y, min(halfSize.x, halfSize.y));
        vec2 q = abs(p - halfSize) - (halfSize - vec2(r));
        float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        coverage = clamp(0.5 - d, 0.0, 1.0);
    }
    finalColor = vec4(c.rgb, c.a * coverage);
}
