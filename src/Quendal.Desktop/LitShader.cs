using System.Numerics;

namespace Quendal.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a warm key light, a cool fill, a sky/ground ambient,
/// a touch of shine from the material's gloss and its own emission. Instanced: the model
/// matrix arrives per instance, <c>mvp</c> holds view·projection. Lighting is done in linear
/// light; material colours are display (sRGB) colours, made linear once per material
/// (<see cref="ToLinear"/>).
/// </summary>
public static class LitShader
{
    /// <summary>Towards the key light, in the world: from above, to the left, on the viewer's side.</summary>
    public static readonly Vector3 KeyDirection = Vector3.Normalize(new Vector3(-0.45f, 0.85f, -0.55f));

    public static readonly Vector3 KeyColor = new Vector3(1.00f, 0.94f, 0.86f) * 0.95f;

    /// <summary>Towards the fill light: low from the right, so faces turned from the key keep their shape.</summary>
    public static readonly Vector3 FillDirection = Vector3.Normalize(new Vector3(0.75f, 0.25f, -0.35f));

    public static readonly Vector3 FillColor = new Vector3(0.55f, 0.66f, 0.90f) * 0.38f;

    /// <summary>Ambient from above and from below; the ground keeps undersides from sinking into the backdrop.</summary>
    public static readonly Vector3 SkyColor = new(0.30f, 0.33f, 0.40f);

    public static readonly Vector3 GroundColor = new(0.19f, 0.19f, 0.21f);

    /// <summary>
    /// The vertex shader; with <paramref name="shadows"/> it leaves the key light to the fragments,
    /// which know the shadow. With <paramref name="flatFaces"/> for shapes whose faces are flat.
    /// </summary>
    public static string Vertex(bool shadows, bool flatFaces = false, bool halfAtCorners = false) =>
        Variant(VertexSource, shadows, flatFaces, halfAtCorners);

    /// <summary>
    /// The fragment shader; without <paramref name="shadows"/> it never samples the shadow map.
    /// Round shapes, and flat ones with <paramref name="halfAtCorners"/> (small on the screen),
    /// take the highlight's half vector from their corners where there are no shadows.
    /// </summary>
    public static string Fragment(bool shadows, bool flatFaces = false, bool halfAtCorners = false) =>
        Variant(FragmentSource, shadows, flatFaces, halfAtCorners);

    // A software rasteriser runs both sides of a branch, so the shadow code is left out, not
    // skipped. On a flat face the normal and what is lit per corner are the same at every corner:
    // passed "flat", they cost a software rasteriser neither set-up per triangle nor
    // interpolation per pixel. Round shapes, and flat ones small on the screen, take the
    // highlight's half vector blended from their corners instead of each pixel's position: across
    // a large flat face the blend strays from the true direction by more than a level.
    private static string Variant(string source, bool shadows, bool flatFaces, bool halfAtCorners)
    {
        string defines = (shadows ? "#define SHADOWS\n" : "") + (flatFaces ? "#define FLAT\n#define FACE flat\n#define FACE_NORMAL(n) (n)\n" : "#define FACE\n#define FACE_NORMAL(n) normalize(n)\n")
            + (!shadows && (!flatFaces || halfAtCorners) ? "#define HALF\n" : "");
        return source.Insert(source.IndexOf('\n') + 1, defines);
    }

    /// <summary>
    /// A display colour in linear light, as the shader lights it: done once per material here
    /// rather than for every pixel.
    /// </summary>
    public static Vector3 ToLinear(Vector4 display) =>
        new(MathF.Pow(Math.Max(display.X, 0f), 2.2f), MathF.Pow(Math.Max(display.Y, 0f), 2.2f), MathF.Pow(Math.Max(display.Z, 0f), 2.2f));

    /// <summary>The highlight's exponent for a gloss of 0..1.</summary>
    public static float Shininess(float gloss) => 8f + (96f - 8f) * Math.Clamp(gloss, 0f, 1f);

    /// <summary>
    /// The highlight's x^n as the shader takes it, (x^(n/64))^64: x^r by its series about 1 to
    /// the square, 1 − r·t − r(1 − r)/2·t² with t = 1 − x, then squared six times. These are its
    /// two coefficients, r and r(1 − r)/2; within 0.005 of x^n at the least gloss, far less above
    /// (and the highlight is scaled by the gloss).
    /// </summary>
    public static Vector2 ShineSeries(float gloss)
    {
        float r = Shininess(gloss) / 64f;
        return new Vector2(r, r * (1f - r) / 2f);
    }

    /// <summary>The highlight's strength for a gloss of 0..1.</summary>
    public static float ShineStrength(float gloss) => Math.Clamp(gloss, 0f, 1f) * 0.45f;

    /// <summary>
    /// What a round shape's colour is made of without shadows, per material: a constant, a part
    /// by the normal's height (the sky and ground ambient) and parts by the key's and the fill's
    /// strength. The corners pass on only those two strengths and the normal, and each pixel
    /// adds the parts up: the same colour as blending the corners' lit colours, since it is
    /// linear in all three.
    /// </summary>
    public static (Vector3 Constant, Vector3 Up, Vector3 Key, Vector3 Fill) RoundBase(Vector3 albedo, float emission) =>
        (albedo * ((GroundColor + SkyColor) * 0.5f + new Vector3(emission)), albedo * ((SkyColor - GroundColor) * 0.5f),
            albedo * KeyColor, albedo * FillColor);

    // What is the same all over a face is lit once per corner: the fill, the ambient, the
    // emission and (without shadows) the key light, and on a flat face whether it has a
    // highlight at all. Faces are flat, so this is exact for them; only the highlight, which
    // moves with the eye, is left to each pixel.
    // A software rasteriser sets up every varying of every triangle on the one thread that makes
    // the GL calls, four components at a time, so what the corners pass on is packed in fours.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // A slot of its own: the instance matrix must never land on a slot a mesh
        // keeps data in (normals, colours, ...), whichever shader ran before.
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 albedo;
        uniform float emission;
        uniform vec3 keyDirection;
        uniform vec3 keyColor;
        uniform vec3 fillDirection;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        #ifdef HALF
        uniform vec3 eyePosition;
        #endif
        #ifdef SHADOWS
        out vec3 fragPosition;
        FACE out vec3 fragNormal;
        FACE out vec3 fragBase;
        FACE out vec3 fragKey;
        #elif defined(FLAT)
        #ifdef HALF
        // The half vector and its dot product with the face's normal, which blends as the half
        // vector does since the normal is the same at every corner.
        out vec4 fragHalfNormal;
        #else
        out vec3 fragPosition;
        flat out vec3 fragNormal;
        #endif
        // The lit colour, and 1 where the face has a highlight, 0 where it faces away from the key.
        flat out vec4 fragBaseShine;
        #else
        // The normal and the key light's strength; the half vector and the fill's strength.
        out vec4 fragNormalKey;
        out vec4 fragHalfFill;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifdef HALF
            // The half vector between the key light and the eye changes slowly over a round
            // shape far smaller than its distance: made at the corners and blended across.
            vec3 toEye = eyePosition - world.xyz;
            vec3 halfway = keyDirection + toEye * inversesqrt(dot(toEye, toEye));
        #endif
            // The inverse transpose keeps normals right under non-uniform scale. The cofactors
            // are that times the determinant, which the normalising divides out but for its sign.
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cofactors * vertexNormal);
            n = dot(m[0], cofactors[0]) < 0.0 ? -n : n;
            float key = max(dot(n, keyDirection), 0.0);
            // Wrapped fill: softens the side away from the key light.
            float fill = max((dot(n, fillDirection) + 0.35) / 1.35, 0.0);
        #ifdef SHADOWS
            fragPosition = world.xyz;
            fragNormal = n;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            fragBase = albedo * (fillColor * fill + ambient + emission);
            fragKey = albedo * keyColor * key;
        #elif defined(FLAT)
        #ifdef HALF
            fragHalfNormal = vec4(halfway, dot(n, halfway));
        #else
            fragPosition = world.xyz;
            fragNormal = n;
        #endif
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            fragBaseShine = vec4(albedo * (keyColor * key + fillColor * fill + ambient + emission), dot(n, keyDirection) > 0.0 ? 1.0 : 0.0);
        #else
            fragNormalKey = vec4(n, key);
            fragHalfFill = vec4(halfway, fill);
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        #ifdef SHADOWS
        in vec3 fragPosition;
        FACE in vec3 fragNormal;
        FACE in vec3 fragBase;
        FACE in vec3 fragKey;
        #elif defined(FLAT)
        #ifdef HALF
        in vec4 fragHalfNormal;
        #else
        in vec3 fragPosition;
        flat in vec3 fragNormal;
        #endif
        flat in vec4 fragBaseShine;
        #else
        in vec4 fragNormalKey;
        in vec4 fragHalfFill;
        // The colour's parts (see RoundBase).
        uniform vec3 baseConstant;
        uniform vec3 baseUp;
        uniform vec3 baseKey;
        uniform vec3 baseFill;
        #endif

        uniform float alpha;
        // The highlight's exponent as a series (see shinePower).
        uniform vec2 shineSeries;
        #ifdef SHADOWS
        uniform float shineStrength;
        #else
        // The key light's colour times the highlight's strength.
        uniform vec3 shineColor;
        #endif
        uniform vec3 eyePosition;
        uniform vec3 keyDirection;
        uniform vec3 keyColor;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        #endif

        out vec4 finalColor;

        // Linear light to display values: c^(1/2.2), as a polynomial in c^(1/4) (two square roots)
        // that keeps within 0.03 of a level of 255 on [0, 1]. A software rasteriser pays for pow
        // with a logarithm and an exponential per channel and pixel.
        vec3 displayCurve(vec3 c)
        {
            vec3 u = sqrt(sqrt(min(c, vec3(1.0))));
            return u * (0.0174365009 + u * (1.4490916493 + u * (-1.2654947591 + u * (1.6373497704 + u * (-1.1864973261 + u * 0.3482036938)))));
        }

        // x^shininess without pow's logarithm and exponential: (x^(n/64))^64, x^(n/64) by its series
        // about 1 to the square, then six squarings; within a level of pow in the picture.
        float shinePower(float x)
        {
            float t = 1.0 - x;
            float p = max(1.0 - t * (shineSeries.x + t * shineSeries.y), 0.0);
            p *= p;
            p *= p;
            p *= p;
            p *= p;
            p *= p;
            p *= p;
            return p;
        }

        #ifdef SHADOWS
        // 1 where the key light reaches, down to 1 - shadowStrength in full shadow; 3×3 samples soften the edge.
        float keyLightReach(vec3 n)
        {
            if (shadowStrength <= 0.0)
            {
                return 1.0;
            }
            // A nudge along the normal keeps a surface from shadowing itself.
            vec4 p = lightViewProjection * vec4(fragPosition + n * shadowTexel * 1.5, 1.0);
            vec3 uvz = p.xyz / p.w * 0.5 + 0.5;
            // Outside the map nothing casts; beyond its far end the casters still stand in front.
            if (uvz.x <= 0.0 || uvz.x >= 1.0 || uvz.y <= 0.0 || uvz.y >= 1.0)
            {
                return 1.0;
            }
            uvz.z = min(uvz.z, 1.0);
            float texel = 1.0 / float(textureSize(shadowMap, 0).x);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, uvz.xy + vec2(x, y) * texel).r;
                    lit += uvz.z - 0.0015 <= d ? 1.0 : 0.0;
                }
            }
            return mix(1.0, lit / 9.0, shadowStrength);
        }
        #endif

        void main()
        {
        #if defined(FLAT) && defined(HALF)
            vec3 h = fragHalfNormal.xyz;
            float nh = max(fragHalfNormal.w, 0.0) * inversesqrt(dot(h, h));
        #else
        #ifdef SHADOWS
            vec3 n = FACE_NORMAL(fragNormal);
        #elif defined(FLAT)
            // Of unit length already, as the corners made it.
            vec3 n = fragNormal;
        #else
            vec3 n = normalize(fragNormalKey.xyz);
        #endif
        #ifdef HALF
            vec3 h = fragHalfFill.xyz;
        #else
            vec3 toEye = eyePosition - fragPosition;
            // The half vector left unnormalised: its length is divided out with the dot product.
            vec3 h = keyDirection + toEye * inversesqrt(dot(toEye, toEye));
        #endif
            float nh = max(dot(n, h), 0.0) * inversesqrt(dot(h, h));
        #endif
        #ifdef SHADOWS
            bool facesKey = dot(n, keyDirection) > 0.0;
            float shine = facesKey ? shinePower(nh) * shineStrength : 0.0;
            float reach = facesKey ? keyLightReach(n) : 1.0;
            vec3 color = fragBase + (fragKey + keyColor * shine) * reach;
        #elif defined(FLAT)
            vec3 color = fragBaseShine.xyz + shineColor * (fragBaseShine.w * shinePower(nh));
        #else
            // The corners' normal is blended unnormalised, so its height blends as the ambient did.
            vec3 base = baseConstant + baseUp * fragNormalKey.y + baseKey * fragNormalKey.w + baseFill * fragHalfFill.w;
            vec3 color = base + (dot(n, keyDirection) > 0.0 ? shineColor * shinePower(nh) : vec3(0.0));
        #endif
            finalColor = vec4(displayCurve(color), alpha);
        }
        """;

    /// <summary>Depth only, from the key light, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
