/*
 * Supplies the GLSL fragment source that shades one quad as a rounded rectangle, a ring arc or a
 * rounded picture, chosen by the mode uniform. A pixel is placed relative to the quad's centre,
 * its signed distance to the shape's edge is found in pixels (negative inside), and that distance
 * becomes the coverage that scales alpha. Size, radius and border therefore have to share the same
 * pixel units.
 */
namespace Halvo.Engine;

/// <summary>One distance-field shader for every anti-aliased shape: rounded rectangles, ring arcs and rounded pictures.</summary>
static class ShapeShader
{
    /// <summary>
    /// Coverage is 0.5 - d clamped to 0..1, so an edge fades over one pixel: d = -0.5 is solid, 0
    /// is half, 0.5 is empty. An outline grows inward from the edge: with border 2, coverage is
    /// back to half at d = -2 and gone at -2.5. An arc's thickness is split evenly about its
    /// radius, and a full-turn sweep skips the angle test and the caps.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int mode;        // 0 rounded rect, 1 arc, 2 picture
        uniform vec2 size;       // quad size in pixels
        uniform float radius;    // corner radius, or arc radius
        uniform float border;    // outline width (0 = filled), or arc thickness
        uniform vec2 arc;        // start and sweep, radians, clockwise from twelve o'clock
        uniform int caps;        // round caps on arcs
        uniform int fillMode;    // 0 none, 1 horizontal, 2 radial
        uniform float amount;
        out vec4 finalColor;

        const float TAU = 6.28318530718;

        float roundRect(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float angleOf(vec2 p) {
            float a = atan(p.x, -p.y);
            return a < 0.0 ? a + TAU : a;
        }

        void main() {
            vec2 p = fragTexCoord * size - size * 0.5;
            vec4 c = fragColor;
            float cover;
            if (mode == 1) {
                float ring = abs(length(p) - radius) - border * 0.5;
                float d = ring;
                if (arc.y < TAU - 0.0001) {
                    float a = mod(angleOf(p) - arc.x + TAU, TAU);
                    if (a > arc.y) {
                        if (caps == 1) {
                            vec2 c0 = radius * vec2(sin(arc.x), -cos(arc.x));
                            vec2 c1 = radius * vec2(sin(arc.x + arc.y), -cos(arc.x + arc.y));
                            d = min(length(p - c0), length(p - c1)) - border * 0.5;
                        } else {
                            d = 1e4;
                        }
                    }
                }
                cover = clamp(0.5 - d, 0.0, 1.0);
            } else {
                float r = min(radius, min(size.x, size.y) * 0.5);
                float d = roundRect(p, size * 0.5, r);
                cover = clamp(0.5 - d, 0.0, 1.0);
                if (border > 0.0) cover *= clamp(0.5 + d + border, 0.0, 1.0);
                if (mode == 2) {
                    c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                    if (fillMode == 1 && fragTexCoord.x > amount) cover = 0.0;
                    if (fillMode == 2 && angleOf(p) > amount * TAU) cover = 0.0;
                }
            }
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;
}
