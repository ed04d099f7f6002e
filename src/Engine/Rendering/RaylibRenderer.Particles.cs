/*
 * Draws the particle systems of the graphics state in two passes, both called by DrawCamera for
 * each camera. Cubes are only queued into _solids, so they must be added after that batch is
 * cleared and before it is drawn. Dots go straight into rlgl's quad batch after the glass, while
 * the caller has depth writes off. Both passes filter systems through Visible and skip particles
 * with no size or alpha.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>The window renderer's particle passes: lit cubes with the solids, soft dots after the glass.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Id 0 means not loaded; EnsureParticleDot and DisposeParticles both rely on that.
    /// </summary>
    Texture2D _particleDot;

    /// <summary>Cube particles join the solids' cubes, lit and writing depth.</summary>
    void AddParticleCubes(Camera cam, GraphicsState graphics)
    {
        var systems = graphics.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.Shape != ParticleShape.Cube || !Visible(ps, cam)) continue;
            var toWorld = ps.DrawMatrix;
            var turn = ps.DrawRotation;
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                var p = ps.Drawn(i, toWorld, turn);
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                // Row-vector order: scale, then turn about the particle's own centre, then move.
                // Translating earlier would scale and swing the position too.
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
                _solids.Add(Mesh.Cube, 0, world, p.Color);
            }
        }
    }

    /// <summary>Dot particles: quads turned to the camera, blended over the scene without writing depth.</summary>
    void DrawParticleBillboards(Camera cam, GraphicsState graphics)
    {
        var systems = graphics.ParticleSystems;
        bool any = false;
        // Stops at the first system with dots to show, so a camera without any skips the texture
        // load and the batch flushes.
        for (int s = 0; s < systems.Count && !any; s++)
            any = systems[s].Shape == ParticleShape.Billboard && systems[s].ParticleCount > 0 && Visible(systems[s], cam);
        if (!any) return;

        EnsureParticleDot();
        // Culling applies when a batch is submitted, not when it is filled, so earlier geometry
        // goes out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.Shape != ParticleShape.Billboard || !Visible(ps, cam)) continue;
            var toWorld = ps.DrawMatrix;
            var turn = ps.DrawRotation;
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                var p = ps.Drawn(i, toWorld, turn);
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                // Half the size to each side of the centre: a Size of 0.4 gives offsets of 0.2.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var c = ToRl(p.Color);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_particleDot.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        // Submits the dots while culling is still off; restoring it first could cull them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static bool Visible(ParticleSystem ps, Camera cam) =>
        ps.IsActiveAndEnabled && ps.ParticleCount > 0 && cam.Sees(ps.GameObject.Layer);

    void EnsureParticleDot()
    {
        if (_particleDot.Id != 0) return;
        // A soft round dot: solid in the middle, fading out to the rim.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _particleDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleDot, TextureFilter.Bilinear);
    }

    void DisposeParticles()
    {
        if (_particleDot.Id != 0) Raylib.UnloadTexture(_particleDot);
        // Back to Id 0, so a repeated call unloads nothing.
        _particleDot = default;
    }
}
