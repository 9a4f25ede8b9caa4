using System.Numerics;

namespace Quendal.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a warm key light, a cool fill, a sky/ground ambient,
/// a touch of shine from the material's gloss and its own emission. Instanced: the model
/// matrix arrives per instance, <c>mvp</c> holds view·projection. Lighting is done in linear
/// light; material colours are given as display (sRGB) colours.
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

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // A slot of its own: the instance matrix must never land on a slot a mesh
        // keeps data in (normals, colours, ...), whichever shader ran before.
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Inverse transpose keeps normals right under non-uniform scale.
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;

        uniform vec4 baseColor;
        uniform float gloss;
        uniform float emission;
        uniform vec3 eyePosition;
        uniform vec3 keyDirection;
        uniform vec3 keyColor;
        uniform vec3 fillDirection;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;

        out vec4 finalColor;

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

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(eyePosition - fragPosition);
            vec3 albedo = toLinear(baseColor.rgb);

            float key = max(dot(n, keyDirection), 0.0);
            float reach = key > 0.0 ? keyLightReach(n) : 1.0;
            key *= reach;
            // Wrapped fill: softens the side away from the key light.
            float fill = max((dot(n, fillDirection) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 diffuse = albedo * (keyColor * key + fillColor * fill + ambient);

            vec3 h = normalize(keyDirection + v);
            float shininess = mix(8.0, 96.0, gloss);
            float shine = pow(max(dot(n, h), 0.0), shininess) * gloss * 0.45 * (key > 0.0 ? reach : 0.0);

            vec3 color = diffuse + keyColor * shine + albedo * emission;
            finalColor = vec4(toDisplay(color), baseColor.a);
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
