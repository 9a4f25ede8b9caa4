using System.Numerics;
using Raylib_cs;
using EngineMaterial = Quendal.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Quendal.Desktop;

/// <summary>
/// The lit shader inside a raylib material, ready to draw instanced meshes: compiled with or
/// without shadows, the studio lights set, and the slots found that each material and frame fill.
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    // How much of the key light a shadow takes away; the fill and the sky still reach in.
    private const float ShadowStrength = 0.65f;

    private readonly Shader shader;
    private RMaterial material;
    private readonly int locAlbedo, locAlpha, locShininess, locShineStrength, locEmission, locEye;
    private readonly int locLightViewProjection, locShadowStrength, locShadowTexel;
    private readonly bool shadows;
    private bool shadowsOn;

    /// <summary>Throws <see cref="InvalidOperationException"/> where the shader does not compile.</summary>
    public LitMaterial(bool shadows)
    {
        this.shadows = shadows;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(shadows), LitShader.Fragment(shadows));
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locAlbedo = Raylib.GetShaderLocation(shader, "albedo");
        locAlpha = Raylib.GetShaderLocation(shader, "alpha");
        locShininess = Raylib.GetShaderLocation(shader, "shininess");
        locShineStrength = Raylib.GetShaderLocation(shader, "shineStrength");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locEye = Raylib.GetShaderLocation(shader, "eyePosition");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetLights();
        if (shadows)
        {
            locLightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
            locShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
            Raylib.SetShaderValue(shader, locShadowStrength, 0f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>What <c>Raylib.DrawMeshInstanced</c> draws with.</summary>
    public RMaterial Material => material;

    /// <summary>The studio lights, fixed in the world: a warm key from above left, in front; a cool fill from the right.</summary>
    private void SetLights()
    {
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Set("keyDirection", LitShader.KeyDirection);
        Set("keyColor", LitShader.KeyColor);
        Set("fillDirection", LitShader.FillDirection);
        Set("fillColor", LitShader.FillColor);
        Set("skyColor", LitShader.SkyColor);
        Set("groundColor", LitShader.GroundColor);
    }

    /// <summary>The surface the next draws have.</summary>
    public void Use(EngineMaterial m)
    {
        var c = m.Color;
        Raylib.SetShaderValue(shader, locAlbedo, LitShader.ToLinear(c), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAlpha, c.W, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locShininess, LitShader.Shininess(m.Gloss), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locShineStrength, LitShader.ShineStrength(m.Gloss), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locEmission, Math.Max(0f, m.Emission), ShaderUniformDataType.Float);
    }

    /// <summary>Where the highlights are seen from.</summary>
    public void SetEye(Vector3 eye) => Raylib.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);

    /// <summary>Samples this map for the key light's shadows (only when compiled with shadows).</summary>
    public void Sample(ShadowMap map)
    {
        if (!shadows)
        {
            return;
        }
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = map.DepthTexture,
            Width = map.Size,
            Height = map.Size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
    }

    /// <summary>Shadows from this light, or none: with nothing to cast, an old map must not darken anything.</summary>
    public void SetShadowLight(ShadowLight? light)
    {
        if (!shadows)
        {
            return;
        }
        bool on = light != null;
        if (on != shadowsOn)
        {
            shadowsOn = on;
            Raylib.SetShaderValue(shader, locShadowStrength, on ? ShadowStrength : 0f, ShaderUniformDataType.Float);
        }
        if (light is { } l)
        {
            Raylib.SetShaderValueMatrix(shader, locLightViewProjection, Matrix4x4.Transpose(l.View * l.Projection));
            Raylib.SetShaderValue(shader, locShadowTexel, l.Texel, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        // The depth texture goes with its shadow map, not with the material.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        // Unloads our shader with the material's maps.
        Raylib.UnloadMaterial(material);
    }
}
