namespace Quendal.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a warm key light, a cool fill, a sky/ground ambient,
/// a touch of shine from the material's gloss and its own emission. Instanced: the model
/// matrix arrives per instance, <c>mvp</c> holds view·projection. Lighting is done in linear
/// light; material colours are given as display (sRGB) colours.
/// </summary>
public static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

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

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(eyePosition - fragPosition);
            vec3 albedo = toLinear(baseColor.rgb);

            float key = max(dot(n, keyDirection), 0.0);
            // Wrapped fill: softens the side away from the key light.
            float fill = max((dot(n, fillDirection) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 diffuse = albedo * (keyColor * key + fillColor * fill + ambient);

            vec3 h = normalize(keyDirection + v);
            float shininess = mix(8.0, 96.0, gloss);
            float shine = pow(max(dot(n, h), 0.0), shininess) * gloss * 0.45 * (key > 0.0 ? 1.0 : 0.0);

            vec3 color = diffuse + keyColor * shine + albedo * emission;
            finalColor = vec4(toDisplay(color), baseColor.a);
        }
        """;
}
