/*
 * Holds the two GLSL sources that ParticleRenderer compiles into one program and draws as GL
 * points from an empty vertex array. The fragment text does not compile as it stands: the renderer
 * first replaces each SHIMMER_STEPS with the number from ParticleCost. The vertex stage turns an
 * id and the time into position, point size and colour, then hands vColor, vBead and vSeed to the
 * fragment stage, so those names and types must match in both strings. The renderer looks uniforms
 * up by name and sets them before each draw, so renaming one here means renaming it there too.
 */
namespace Ardentix.Engine.Raylib.Particles;

/// <summary>
/// The particle body: every particle is placed by the vertex shader from its vertex id and the
/// time, so nothing is uploaded per frame. A hot core, a breathing shell that flows faster at its
/// equator and a tilted ring, drawn as soft additive points.
/// Each particle is a square of at least <see cref="ParticleCost.PointPx"/> framebuffer pixels
/// whose every pixel runs the shimmer loop of <see cref="ParticleCost.ShimmerSteps"/> steps and
/// is blended, whatever part of the square the visible bead covers: the cost of a particle is
/// fixed by design, not by how it happens to look.
/// </summary>
internal static class ParticleShaders
{
    /// <summary>
    /// Placement keeps no state: the same id, time and count give the same particle, and three
    /// different hash seeds per id keep its random values apart. With uCount 10, id 0 is the heart,
    /// 1 core, 2 ring and 3 to 9 shell. The ring reaches furthest, about 1.44 from the centre, so
    /// dist stays above 2.4 and the divisions by it hold; a larger body must keep p.z below 3.9.
    /// The factor 3.9 / dist is 1 at the centre, making uPointPx the size there. A 6-pixel bead in
    /// a 24-pixel square gives vBead 0.25, a 40-pixel bead gives 1.
    /// </summary>
    public const string Vertex = """
        #version 330
        uniform float uTime;
        uniform float uCount;
        uniform vec3 uRot[3];      // rows of the body's rotation
        uniform float uAspect;
        uniform vec4 uRect;        // viewport centre (xy) and half size (zw) in clip space
        uniform float uPointPx;    // base point size in framebuffer pixels
        uniform float uMinPointPx; // the square every particle shades, in framebuffer pixels
        uniform float uAlpha;
        uniform float uHaloPx;     // size of the halo behind a crowded body
        uniform vec4 uTint;
        out vec4 vColor;
        out float vBead;           // the visible bead's radius over the square's half size
        out vec2 vSeed;

        float hash(uint x)
        {
            x ^= x >> 16; x *= 0x7feb352dU;
            x ^= x >> 15; x *= 0x846ca68bU;
            x ^= x >> 16;
            return float(x) * (1.0 / 4294967295.0);
        }

        void main()
        {
            uint id = uint(gl_VertexID);
            float h1 = hash(id * 3u + 1u);
            float h2 = hash(id * 3u + 2u);
            float h3 = hash(id * 3u + 3u);
            float t = uTime;
            // Parts of the body by id range, so neighbouring vertices take the same branch.
            float part = float(id) / max(uCount, 1.0);
            vec3 p;
            vec3 c;
            float size = 1.0;
            float alpha = uAlpha;

            if (id == 0u)
            {
                // The heart of the body, and its halo once there are many particles; with one
                // particle this is all there is.
                p = vec3(0.0);
                c = vec3(1.0, 0.8, 0.5);
                size = (1.0 + 0.18 * sin(t * 2.1)) * (uCount > 1.5 ? max(1.6, uHaloPx / uPointPx) : 1.8);
                alpha = uCount > 1.5 ? 0.5 : 1.0;
            }
            else if (part < 0.16)
            {
                // Core cloud, turning against the shell and pulsing.
                float y = h2 * 2.0 - 1.0;
                float rr = sqrt(max(0.0, 1.0 - y * y));
                float r = 0.45 * sqrt(h1);
                float a = h3 * 6.2831853 - t * 0.9 * (1.2 - r);
                r *= 1.0 + 0.12 * sin(t * 1.7 + h1 * 40.0);
                p = vec3(rr * cos(a), y, rr * sin(a)) * r;
                c = mix(vec3(1.0, 0.95, 0.85), vec3(1.0, 0.55, 0.22), r / 0.45);
                size = 1.1;
            }
            else if (part < 0.28)
            {
                // A tilted ring orbiting the body.
                float a = h1 * 6.2831853 + t * (0.45 + 0.1 * h2);
                float r = 1.32 + 0.12 * h2;
                vec3 q = vec3(cos(a) * r, (h3 - 0.5) * 0.05, sin(a) * r);
                p = vec3(q.x, q.y * 0.9131 - q.z * 0.4078, q.y * 0.4078 + q.z * 0.9131);
                c = mix(vec3(1.0, 0.42, 0.72), vec3(1.0, 0.7, 0.35), h2);
                size = 0.85;
            }
            else
            {
                // The shell: latitude bands flow around the axis, waves run over the surface.
                float y = h1 * 2.0 - 1.0;
                float rr = sqrt(max(0.0, 1.0 - y * y));
                float a = h2 * 6.2831853 + t * (0.25 + 0.55 * rr);
                float ca = cos(a), sa = sin(a);
                // cos(3a) from cos(a): one transcendental fewer per particle.
                float wave = sin(y * 7.0 + t * 1.3) * (4.0 * ca * ca * ca - 3.0 * ca);
                float r = 1.0 + 0.05 * wave + (h3 - 0.5) * 0.04;
                p = vec3(rr * ca, y, rr * sa) * r;
                c = mix(vec3(0.18, 0.78, 1.0), vec3(0.72, 0.36, 1.0), 0.5 + 0.5 * y);
                c *= 0.75 + 0.45 * (0.5 + 0.5 * wave);
            }

            // Turn the body, then look at it from a fixed distance.
            p = vec3(dot(uRot[0], p), dot(uRot[1], p), dot(uRot[2], p));
            float dist = 3.9 - p.z;
            const float focal = 2.414;   // 45 degrees vertical field of view
            vec2 ndc = vec2(p.x * focal / uAspect, p.y * focal) / dist;
            gl_Position = vec4(uRect.xy + ndc * uRect.zw, 0.0, 1.0);
            float bead = max(1.0, uPointPx * size * 3.9 / dist);
            gl_PointSize = max(uMinPointPx, bead);
            vBead = bead / gl_PointSize;
            vSeed = vec2(h1, h3) * 17.0;
            float depthShade = clamp(1.25 - (dist - 3.9) * 0.35, 0.45, 1.3);
            vColor = vec4(c * uTint.rgb * depthShade, alpha * uTint.a);
        }
        """;

    /// <summary>
    /// Here q runs from -1 to 1 across the square, and dividing by vBead squared puts the rim at d2
    /// = 1. With vBead 0.25, a pixel at distance 0.125 has d2 0.25 and f 0.75, so glow is about
    /// 0.40 before the shimmer. The vertex stage keeps the bead at one pixel or more, so vBead is
    /// never zero. Each step adds 0 to 0.5 to v, which holds shimmer between 0.6 and 1.0 whatever
    /// the step count, as long as that is at least 1. Glow goes into alpha, which weights the
    /// colour in the additive blend; a discard outside the rim would end the fixed cost per
    /// particle.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec4 vColor;
        in float vBead;
        in vec2 vSeed;
        out vec4 finalColor;

        void main()
        {
            vec2 q = gl_PointCoord * 2.0 - 1.0;
            // The shimmer: a fixed number of dependent rotate-scale-fold steps over the whole
            // square, the particle's designed work per pixel. Its result shades the bead, so no
            // compiler can drop it.
            vec2 z = q * 2.0 + vSeed;
            float v = 0.0;
            for (int i = 0; i < SHIMMER_STEPS; i++)
            {
                z = vec2(z.x * 0.8 - z.y * 0.6, z.x * 0.6 + z.y * 0.8) * 1.11 + vec2(0.37, 0.71);
                v += abs(fract(z.x + z.y) - 0.5);
            }
            float shimmer = 0.8 + 0.8 * (v / float(SHIMMER_STEPS) - 0.25);
            // A bright centre fading to the bead's rim; the rest of the square adds nothing but
            // is still shaded and blended.
            float d2 = dot(q, q) / (vBead * vBead);
            float f = max(0.0, 1.0 - d2);
            float glow = f * f * (0.35 + 0.65 * f * f) * shimmer;
            finalColor = vec4(vColor.rgb, vColor.a * glow);
        }
        """;
}
