using System.Numerics;
using Raylib_cs;
using EngineMaterial = Quendal.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Quendal.Desktop;

/// <summary>
/// The lit shader inside raylib materials, ready to draw instanced meshes: compiled with or
/// without shadows, once for shapes with flat faces and once for round ones, the studio lights
/// set, and the slots found that each material and frame fill.
/// </summary>
internal sealed class LitMaterial : IDisposable
{
    // How much of the key light a shadow takes away; the fill and the sky still reach in.
    private const float ShadowStrength = 0.65f;

    private readonly Variant round;
    private readonly Variant flat;
    // Flat shapes seen small, their half vector from the corners; without shadows only.
    private readonly Variant? flatSmall;
    private readonly bool shadows;
    private bool shadowsOn;

    /// <summary>Throws <see cref="InvalidOperationException"/> where the shader does not compile.</summary>
    public LitMaterial(bool shadows)
    {
        this.shadows = shadows;
        round = new Variant(shadows, flatFaces: false);
        try
        {
            flat = new Variant(shadows, flatFaces: true);
            flatSmall = shadows ? null : new Variant(false, flatFaces: true, halfAtCorners: true);
        }
        catch
        {
            round.Dispose();
            flat?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The surface the next draws of this shape have; what <c>Raylib.DrawMeshInstanced</c> draws
    /// them with.
    /// </summary>
    public RMaterial Use(EngineMaterial m, ShapeMesh shape)
    {
        var v = !shape.FlatFaces ? round : shape.HalfAtCorners && flatSmall != null ? flatSmall : flat;
        v.Use(m);
        return v.Material;
    }

    /// <summary>Where the highlights are seen from.</summary>
    public void SetEye(Vector3 eye)
    {
        round.SetEye(eye);
        flat.SetEye(eye);
        flatSmall?.SetEye(eye);
    }

    /// <summary>Samples this map for the key light's shadows (only when compiled with shadows).</summary>
    public void Sample(ShadowMap map)
    {
        if (!shadows)
        {
            return;
        }
        round.Sample(map);
        flat.Sample(map);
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
            round.SetShadowStrength(on ? ShadowStrength : 0f);
            flat.SetShadowStrength(on ? ShadowStrength : 0f);
        }
        if (light is { } l)
        {
            round.SetShadowLight(l);
            flat.SetShadowLight(l);
        }
    }

    public void Dispose()
    {
        round.Dispose();
        flat.Dispose();
        flatSmall?.Dispose();
    }

    /// <summary>One compiled variant of the shader in a material of its own.</summary>
    private sealed unsafe class Variant : IDisposable
    {
        private readonly Shader shader;
        private RMaterial material;
        private readonly int locAlbedo, locAlpha, locShineSeries, locShineStrength, locShineColor, locEmission, locEye;
        private readonly int locBaseConstant, locBaseUp, locBaseKey, locBaseFill;
        private readonly int locLightViewProjection, locShadowStrength, locShadowTexel;

        public Variant(bool shadows, bool flatFaces, bool halfAtCorners = false)
        {
            shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(shadows, flatFaces, halfAtCorners), LitShader.Fragment(shadows, flatFaces, halfAtCorners));
            if (!Raylib.IsShaderValid(shader))
            {
                throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
            }
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            locAlbedo = Raylib.GetShaderLocation(shader, "albedo");
            locAlpha = Raylib.GetShaderLocation(shader, "alpha");
            locShineSeries = Raylib.GetShaderLocation(shader, "shineSeries");
            locShineStrength = Raylib.GetShaderLocation(shader, "shineStrength");
            locShineColor = Raylib.GetShaderLocation(shader, "shineColor");
            locEmission = Raylib.GetShaderLocation(shader, "emission");
            locEye = Raylib.GetShaderLocation(shader, "eyePosition");
            // Only round shapes without shadows add their colour up from parts.
            locBaseConstant = Raylib.GetShaderLocation(shader, "baseConstant");
            locBaseUp = Raylib.GetShaderLocation(shader, "baseUp");
            locBaseKey = Raylib.GetShaderLocation(shader, "baseKey");
            locBaseFill = Raylib.GetShaderLocation(shader, "baseFill");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            SetLights();
            if (shadows)
            {
                locLightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
                locShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
                locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
                SetShadowStrength(0f);
            }
        }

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

        public void Use(EngineMaterial m)
        {
            var c = m.Color;
            var albedo = LitShader.ToLinear(c);
            float emission = Math.Max(0f, m.Emission);
            if (locBaseConstant >= 0)
            {
                var (constant, up, key, fill) = LitShader.RoundBase(albedo, emission);
                Raylib.SetShaderValue(shader, locBaseConstant, constant, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locBaseUp, up, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locBaseKey, key, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locBaseFill, fill, ShaderUniformDataType.Vec3);
            }
            else
            {
                Raylib.SetShaderValue(shader, locAlbedo, albedo, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locEmission, emission, ShaderUniformDataType.Float);
            }
            Raylib.SetShaderValue(shader, locAlpha, c.W, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locShineSeries, LitShader.ShineSeries(m.Gloss), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, locShineStrength, LitShader.ShineStrength(m.Gloss), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locShineColor, LitShader.KeyColor * LitShader.ShineStrength(m.Gloss), ShaderUniformDataType.Vec3);
        }

        public void SetEye(Vector3 eye) => Raylib.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);

        public void Sample(ShadowMap map) =>
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
            {
                Id = map.DepthTexture,
                Width = map.Size,
                Height = map.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };

        public void SetShadowStrength(float strength) =>
            Raylib.SetShaderValue(shader, locShadowStrength, strength, ShaderUniformDataType.Float);

        public void SetShadowLight(ShadowLight l)
        {
            Raylib.SetShaderValueMatrix(shader, locLightViewProjection, Matrix4x4.Transpose(l.View * l.Projection));
            Raylib.SetShaderValue(shader, locShadowTexel, l.Texel, ShaderUniformDataType.Float);
        }

        public void Dispose()
        {
            // The depth texture goes with its shadow map, not with the material.
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            // Unloads our shader with the material's maps.
            Raylib.UnloadMaterial(material);
        }
    }
}
