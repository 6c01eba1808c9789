using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// Draws the scene: each enabled camera in rising depth, every active mesh renderer in its culling mask and
/// view, grouped by mesh and material into instanced draws, then the lamps and trails. Without a window it
/// still culls and batches (tests read the batches) but never touches OpenGL.
/// </summary>
public sealed class RenderSystem : ISceneSystem, IRenderPass
{
    private readonly GameScene _scene;
    // the live parts, kept as they come and go: the renderers in any order (one leaves by taking the last
    // one's place), the rest in the order they came, which decides the order of equal-depth cameras and of
    // overlapping halos and labels
    private readonly List<MeshDrawer> _renderers = new();
    private readonly List<Camera> _liveCameras = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<TrailDrawer> _trails = new();
    private readonly List<Light> _lights = new();
    private readonly List<TextLabel> _labels = new();
    private readonly Dictionary<(Mesh, Material), RenderBatch> _batchIndex = new();
    private readonly List<RenderBatch> _batches = new();
    private readonly List<RenderBatch> _visible = new();
    private readonly List<MeshDrawer> _inView = new();
    private readonly SightBuffer _sight = new();
    private int _frame;
    private RenderStats _stats;
    private GpuState? _gpu;

    public RenderSystem(GameScene scene)
    {
        _scene = scene;
        // what went live before the system was made
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) JoinLive(roots[i]);
    }

    /// <summary>The scene's render system, added on first use.</summary>
    public GameScene Scene => _scene;

    /// <summary>
    /// The constructor does not register the system with the scene, so callers come through here; a
    /// second call for the same scene finds the system added by the first.
    /// </summary>
    public static RenderSystem For(GameScene scene) => scene.GetSystem<RenderSystem>() ?? scene.AddSystem(new RenderSystem(scene));

    public RenderSettings Settings { get; } = new();

    /// <summary>The world is drawn first; the UI's passes come after with higher orders.</summary>
    public int DrawOrder => 0;

    /// <summary>
    /// True while an opaque screen covers the whole picture (the loading page): the world is not drawn
    /// behind it, which on software OpenGL is most of each start-up frame.
    /// </summary>
    public bool Covered { get; set; }

    /// <summary>False draws every renderer in the mask, seen or not (for measuring).</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>
    /// RenderStats is a struct, so the caller gets a copy that later frames do not change.
    /// </summary>
    public RenderStats LastFrameStats => _stats;

    /// <summary>The enabled cameras found by the last collection, in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Puts the live cameras in drawing order: rising depth, equal depths in the order they went live.</summary>
    public void Collect()
    {
        _cameras.Clear();
        _cameras.AddRange(_liveCameras);
        // few cameras: an insertion sort keeps equal depths in order and allocates nothing
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private void JoinLive(Node node)
    {
        if (!node.SelfActive || node.Destroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is DrawnPart { IsLive: true } p) Join(p);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) JoinLive(children[i]);
    }

    internal void Join(DrawnPart part)
    {
        if (part.KeptBy == this || part.Node.Scene != _scene) return;
        part.KeptBy?.Leave(part);
        part.KeptBy = this;
        switch (part)
        {
            case MeshDrawer r:
                r.KeptIndex = _renderers.Count;
                _renderers.Add(r);
                break;
            case Camera c: _liveCameras.Add(c); break;
            case TrailDrawer t: _trails.Add(t); break;
            case Light l: _lights.Add(l); break;
            case TextLabel t: _labels.Add(t); break;
        }
    }

    internal void Leave(DrawnPart part)
    {
        if (part.KeptBy != this) return;
        part.KeptBy = null;
        switch (part)
        {
            case MeshDrawer r:
                var i = r.KeptIndex;
                r.KeptIndex = -1;
                if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
                var last = _renderers.Count - 1;
                if (i < last)
                {
                    _renderers[i] = _renderers[last];
                    _renderers[i].KeptIndex = i;
                }
                _renderers.RemoveAt(last);
                break;
            case Camera c: _liveCameras.Remove(c); break;
            case TrailDrawer t: _trails.Remove(t); break;
            case Light l: _lights.Remove(l); break;
            case TextLabel t: _labels.Remove(t); break;
        }
    }

    /// <summary>The first live camera marked <see cref="Camera.IsMain"/>, in the order they went live; the frame's lists are left alone.</summary>
    public Camera? FindMainCamera()
    {
        for (var i = 0; i < _liveCameras.Count; i++)
        {
            if (_liveCameras[i] is { IsMain: true } cam) return cam;
        }
        return null;
    }

    /// <summary>Collects the scene and groups what the camera sees; the batches stay valid until the next call.</summary>
    public IReadOnlyList<RenderBatch> PrepareBatches(Camera camera)
    {
        Collect();
        return BuildBatches(camera);
    }

    private IReadOnlyList<RenderBatch> BuildBatches(Camera camera)
    {
        _frame++;
        for (var i = 0; i < _batches.Count; i++) _batches[i].InstanceCount = 0;
        _visible.Clear();
        var frustum = Frustum.FromViewProjection(camera.ViewProjectionMatrix);
        var mask = camera.CullingMask;
        var eye = camera.Node.Position;
        var reach = camera.DrawDistance;
        // past the fog's end every pixel of a fogged opaque thing is the fog colour, the sky's horizon colour:
        // it stands behind nearer things or against the horizon, and the driver's work on it was wasted
        var fogged = Settings.FogEnabled ? Settings.FogEnd : float.PositiveInfinity;
        _inView.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh == null || material == null || mesh.TriangleCount == 0) continue;
            if ((mask & (1 << (r.Node.Layer & 31))) == 0) continue;
            r.Refresh();
            if (FrustumCulling && !r.AlwaysVisible && (!frustum.Intersects(r.WorldCenter, r.WorldRadius) || Beyond(eye, reach, r) ||
                                                       Beyond(eye, r.DrawnWithin, r) || (fogged < float.PositiveInfinity && material.Fog &&
                                                       !material.Transparent && !material.FadeWithDistance && Beyond(eye, fogged, r))))
            {
                _stats.Culled++;
                continue;
            }
            _inView.Add(r);
        }
        var sight = FrustumCulling && camera.SkipHidden && DrawOpaqueBoxes(camera);
        var seeThrough = camera.IsMain ? Settings.SeeThroughRadius : 0f;
        var target = Settings.SeeThroughTarget;
        // the box round the stretch of the line where the shader looks past things (its 0.02 to 0.85)
        var reachOut = new Vector3(seeThrough + 0.05f);
        var lineMin = Vector3.Min(Vector3.Lerp(eye, target, 0.02f), Vector3.Lerp(eye, target, 0.85f)) - reachOut;
        var lineMax = Vector3.Max(Vector3.Lerp(eye, target, 0.02f), Vector3.Lerp(eye, target, 0.85f)) + reachOut;
        for (var i = 0; i < _inView.Count; i++)
        {
            var r = _inView[i];
            if (sight && !r.AlwaysVisible && _sight.Hides(r.WorldCenter, r.WorldRadius))
            {
                _stats.Hidden++;
                continue;
            }
            var batch = r.Batch;
            if (batch == null || batch.Removed) batch = r.Batch = GetBatch(r.Mesh!, r.Material!);
            if (batch.InstanceCount == 0)
            {
                batch.LastUsedFrame = _frame;
                batch.SeeThrough = false;
            }
            if (seeThrough > 0f && !batch.SeeThrough && DistanceToSegment(r.WorldCenter, eye, target) < seeThrough + r.WorldRadius &&
                BoxMeets(r, lineMin, lineMax)) batch.SeeThrough = true;
            // what follows the camera (the ground) goes last: most of it lies under the city
            batch.Add(r.GpuMatrix, r.AlwaysVisible ? float.MaxValue : Vector3.DistanceSquared(eye, r.WorldCenter));
        }
        // opaque first, then the transparent ones over them; by queue within each, and the opaque ones
        // nearest first within a queue, instances too: software OpenGL shades only what passes the depth test
        for (var pass = 0; pass < 2; pass++)
        {
            var start = _visible.Count;
            for (var i = 0; i < _batches.Count; i++)
            {
                var b = _batches[i];
                if (b.InstanceCount == 0 || b.Material.Transparent != (pass == 1)) continue;
                if (pass == 0) b.SortNearFirst();
                _visible.Add(b);
            }
            for (var i = start + 1; i < _visible.Count; i++)
            {
                var b = _visible[i];
                var j = i - 1;
                while (j >= start && (_visible[j].Material.RenderQueue > b.Material.RenderQueue ||
                                      (pass == 0 && _visible[j].Material.RenderQueue == b.Material.RenderQueue && _visible[j].Nearest > b.Nearest)))
                {
                    _visible[j + 1] = _visible[j];
                    j--;
                }
                _visible[j + 1] = b;
            }
        }
        return _visible;
    }

    /// <summary>
    /// The opaque boxes of the opaque renderers in view, into the camera's sight buffer. Boxes near the line
    /// to the see-through target are left out: what stands there is drawn see-through.
    /// </summary>
    private bool DrawOpaqueBoxes(Camera camera)
    {
        // Begin comes before any AddBox, and a false result means there is no buffer to test
        // against for this camera.
        if (!_sight.Begin(camera)) return false;
        var eye = camera.Node.Position;
        var seeThrough = camera.IsMain ? Settings.SeeThroughRadius : 0f;
        var target = Settings.SeeThroughTarget;
        for (var i = 0; i < _inView.Count; i++)
        {
            var r = _inView[i];
            var boxes = r.Mesh!.OpaqueBoxes;
            if (boxes.Length == 0 || r.Material!.Transparent) continue;
            var world = r.Node.WorldMatrix;
            // The largest axis scale of the world matrix, taken from the lengths of its first
            // three rows. Using the largest keeps the sphere around a box big enough when the node
            // is scaled unevenly.
            var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            for (var b = 0; b < boxes.Length; b++)
            {
                var box = boxes[b];
                // Half the box's diagonal is the radius of the sphere around it. A 2 × 2 × 1 box
                // has a diagonal of 3, so at scale 2 the radius is 1.5 × 2 = 3, added to the
                // see-through radius.
                if (seeThrough > 0f && DistanceToSegment(Vector3.Transform(box.Centre, world), eye, target) < seeThrough + box.Size.Length() * 0.5f * scale) continue;
                _sight.AddBox(world, box);
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the renderer's world box meets the given box. Its sphere alone takes in too much of what is
    /// flat and wide: the ground, whose pixels under the city then all went through the see-through
    /// program, which may discard and so is shaded even where the depth test would have turned it away.
    /// </summary>
    private static bool BoxMeets(MeshDrawer r, Vector3 min, Vector3 max)
    {
        var w = r.Node.WorldMatrix;
        var mesh = r.Mesh!;
        var c = Vector3.Transform(mesh.BoundsCenter, w);
        var h = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var e = new Vector3(
            MathF.Abs(w.M11) * h.X + MathF.Abs(w.M21) * h.Y + MathF.Abs(w.M31) * h.Z,
            MathF.Abs(w.M12) * h.X + MathF.Abs(w.M22) * h.Y + MathF.Abs(w.M32) * h.Z,
            MathF.Abs(w.M13) * h.X + MathF.Abs(w.M23) * h.Y + MathF.Abs(w.M33) * h.Z);
        var lo = c - e;
        var hi = c + e;
        return lo.X <= max.X && lo.Y <= max.Y && lo.Z <= max.Z && hi.X >= min.X && hi.Y >= min.Y && hi.Z >= min.Z;
    }

    /// <summary>
    /// Projects p onto the line and clamps to its ends. With a at the origin, b at (10, 0, 0) and p
    /// at (13, 4, 0), t is 1.3, clamped to 1, and the distance is 5. When a and b nearly coincide t
    /// is 0, which avoids dividing by zero and measures from a.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A renderer is beyond reach when its whole sphere is, not just its centre: a reach of 100 and
    /// a radius of 5 cut at 105. Squares are compared to save a square root.
    /// </summary>
    private static bool Beyond(Vector3 eye, float reach, MeshDrawer r)
    {
        if (float.IsPositiveInfinity(reach)) return false;
        var d = reach + r.WorldRadius;
        return Vector3.DistanceSquared(eye, r.WorldCenter) > d * d;
    }

    /// <summary>
    /// Finds the shared batch for a mesh and material or registers a new one in both collections.
    /// Renderers with the same pair therefore land in one instanced draw.
    /// </summary>
    private RenderBatch GetBatch(Mesh mesh, Material material)
    {
        if (_batchIndex.TryGetValue((mesh, material), out var b)) return b;
        b = new RenderBatch(mesh, material) { LastUsedFrame = _frame };
        _batchIndex.Add((mesh, material), b);
        _batches.Add(b);
        return b;
    }

    /// <summary>Forgets batches unused for a long time, so meshes and materials that are gone can be collected.</summary>
    private void PruneBatches()
    {
        // Runs backwards so that RemoveAt does not shift an entry past the loop.
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            // The age is in batch builds: 3600 is that many drawn frames with one drawing camera,
            // half as many with two.
            if (_frame - b.LastUsedFrame < 3600) continue;
            // Renderers may still hold this batch, and the flag makes them look up a new one when
            // next in view.
            b.Removed = true;
            _batchIndex.Remove((b.Mesh, b.Material));
            _batches.RemoveAt(i);
        }
    }

    // ---- drawing ---------------------------------------------------------------------------------

    public void Draw()
    {
        // Without a window the method ends before any OpenGL call and leaves the last stats as
        // they were.
        if (!RL.Raylib.IsWindowReady()) return;
        if (Covered)
        {
            _stats = default;
            return;
        }
        GpuContext.Check();
        // Shader handles belong to the context they were made in, so a new generation needs a new
        // GpuState.
        if (_gpu == null || _gpu.Generation != GpuContext.Generation) _gpu = new GpuState();
        _stats = default;
        Collect();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            // a camera that renders no layer (the UI camera, kept for its screen conversions) leaves the picture alone
            if (cam.CullingMask == 0) continue;
            // Build and draw stay paired inside the loop, since the next build overwrites the
            // matrices and counts that this draw reads.
            var batches = BuildBatches(cam);
            _gpu.DrawCamera(this, cam, batches, ref _stats);
            _stats.Cameras++;
        }
        // Pruning waits until the cameras are done, when no batch list is being drawn from.
        if (_frame % 600 == 0) PruneBatches();
    }

    internal List<TrailDrawer> Trails => _trails;
    internal List<Light> Lights => _lights;
    internal List<TextLabel> Labels => _labels;

    /// <summary>
    /// The same layer test BuildBatches applies to meshes, for the lamps, trails and labels, which
    /// do not go through batches.
    /// </summary>
    internal static bool InMask(Camera cam, Node node) => (cam.CullingMask & (1 << (node.Layer & 31))) != 0;

    void ISceneSystem.Shutdown()
    {
        _gpu = null;
        // the window usually closes with the scene; the next one may reuse the same handle
        GpuContext.Forget();
        _batches.Clear();
        _batchIndex.Clear();
    }

    /// <summary>The shader and the sky; made on the first windowed draw.</summary>
    private sealed class GpuState
    {
        // the log of the scene being drawn, for textures that fail to load
        private Diagnostics.EngineLog _log = null!;

        // by [see-through, textured, unlit]
        private readonly WorldProgram[] _programs = new WorldProgram[8];
        private WorldProgram _p;
        // the camera being drawn, counted, and what every program it uses gets from it
        private int _camera;
        private Matrix4x4 _mvp;
        private Vector3 _eye;
        private float _seeThroughRadius;
        private RenderSettings _settings = new();
        private readonly Material _skyMaterial = new("Sky") { Unlit = true, Fog = false };
        private Mesh? _skyMesh;
        private Color _skyTop, _skyHorizon;
        private readonly Matrix4x4[] _one = new Matrix4x4[1];
        // software OpenGL starts shading only what it has been handed: the city goes over in parts of about
        // this many vertices, so its threads shade while the game thread works out the rest (a hand-over
        // after the last part only made the UI pass wait)
        private const int HandOverVertices = 10_000;
        private readonly bool _handOverInParts = GraphicsDevice.IsSoftware;
        private long _sinceHandOver;
        // every instance of one camera's batches in one buffer, uploaded once: raylib's instanced draw
        // makes, fills and frees a buffer of its own for every call
        private Matrix4x4[] _instances = new Matrix4x4[1024];
        private int[] _firstInstance = new int[256];
        private uint _instanceBuffer;

        public int Generation { get; } = GpuContext.Generation;

        public GpuState()
        {
            // eight small programs: software OpenGL compiles them in a few milliseconds all told
            for (var i = 0; i < _programs.Length; i++)
                _programs[i] = new WorldProgram(Shaders.Vertex((i & 2) != 0, (i & 1) != 0), Shaders.Fragment((i & 4) != 0, (i & 2) != 0));
            _p = _programs[0];
        }

        /// <summary>The program for these parts, with the camera being drawn set in it.</summary>
        private WorldProgram Program(bool seeThrough, bool textured, bool unlit)
        {
            var p = _programs[(seeThrough ? 4 : 0) + (textured ? 2 : 0) + (unlit ? 1 : 0)];
            if (p.Camera != _camera) SetCamera(p);
            return p;
        }

        private void SetCamera(WorldProgram p)
        {
            _p = p;
            p.Camera = _camera;
            // rlgl's matrix upload goes to whatever program is bound: the value setters below bind theirs
            RL.Rlgl.EnableShader(p.Shader.Id);
            RL.Rlgl.SetUniformMatrix(p.Mvp, _mvp);
            Set(p.Texture, 0);
            SetGlobals(_settings, _eye);
            Set(p.SeeThroughTarget, _settings.SeeThroughTarget);
            Set(p.SeeThroughRadius, _seeThroughRadius);
        }

        /// <summary>The uniforms a material sets on a world program.</summary>
        private readonly record struct MaterialUniforms(int FogMode, Vector2 FogRange, Vector2 TexOffset, Vector2 TexScale, Vector4 Tint);

        /// <summary>The world shader compiled one way, with where its uniforms are.</summary>
        private sealed class WorldProgram
        {
            public readonly RL.Shader Shader;
            public readonly int FogMode, TexOffset, TexScale;
            public readonly int SunDir, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPos;
            public readonly int SeeThroughTarget, SeeThroughRadius;
            public readonly int Mvp, Tint, Transform, Texture;
            // the camera whose matrix and light the program holds
            public int Camera = -1;
            // what the material uniforms hold now; NaN and -1 match nothing, so the first batch sets them all
            public MaterialUniforms Set = new(-1, new Vector2(float.NaN), new Vector2(float.NaN), new Vector2(float.NaN), new Vector4(float.NaN));

            public unsafe WorldProgram(string vertex, string fragment)
            {
                Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
                if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile (OpenGL 3.3 is needed).");
                Shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = RL.Raylib.GetShaderLocation(Shader, "mvp");
                // raylib 5.5 feeds the per-instance matrix to the attribute at the model-matrix slot
                Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                Mvp = Shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp];
                Tint = Shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
                Transform = Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel];
                Texture = Loc("texture0");
                FogMode = Loc("fogMode");
                TexOffset = Loc("texOffset");
                TexScale = Loc("texScale");
                SunDir = Loc("sunDir");
                SunColor = Loc("sunColor");
                AmbientSky = Loc("ambientSky");
                AmbientGround = Loc("ambientGround");
                FogColor = Loc("fogColor");
                FogRange = Loc("fogRange");
                ViewPos = Loc("viewPos");
                SeeThroughTarget = Loc("seeThroughTarget");
                SeeThroughRadius = Loc("seeThroughRadius");
            }

            /// <summary>
            /// Gives -1 for a uniform the program lacks or the compiler dropped; OpenGL ignores a
            /// write to that location, so both programs can be set up by the same code.
            /// </summary>
            private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);
        }

        public void DrawCamera(RenderSystem system, Camera cam, IReadOnlyList<RenderBatch> batches, ref RenderStats stats)
        {
            _log = system.Scene.Log;
            var settings = system.Settings;
            var fbH = RL.Raylib.GetRenderHeight();
            var fbW = RL.Raylib.GetRenderWidth();
            var pr = cam.PixelRect;
            int px = (int)pr.X, pw = (int)pr.Width, ph = (int)pr.Height;
            var py = fbH - (int)pr.Y - ph; // OpenGL counts rows from the bottom

            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.Viewport(px, py, pw, ph);
            Clear(cam, settings, px, py, pw, ph);

            var view = cam.ViewMatrix;
            var proj = cam.ProjectionMatrix;
            // set, not pushed: rlgl's push on the model-view stack swaps in its immediate-mode transform,
            // which the instanced draw would then multiply in as a model matrix
            var savedProjection = RL.Rlgl.GetMatrixProjection();
            var savedModelView = RL.Rlgl.GetMatrixModelview();
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            RL.Rlgl.EnableDepthTest();

            // the programs keep their uniforms, so what a camera shares is set once in each program it uses
            _camera++;
            _mvp = Matrix4x4.Transpose(view * proj);
            _settings = settings;
            _eye = cam.Node.Position;
            // only the world camera looks past things at the rider
            _seeThroughRadius = cam.IsMain ? settings.SeeThroughRadius : 0f;

            UploadInstances(batches);

            // the mirrored view turns front faces clockwise on screen
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(0);
            var transparentStarted = false;
            for (var i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Material.Transparent && !transparentStarted)
                {
                    transparentStarted = true;
                    // the sky after the opaque city: depth rejects the pixels it would only be painted over
                    if (cam.ClearFlags == CameraClear.Skybox) DrawSky(settings, cam, ref stats);
                    DrawLamps(system, cam);
                    DrawTrails(system, cam);
                    DrawLabels(system, cam);
                    RL.Rlgl.EnableBackfaceCulling();
                    RL.Rlgl.SetCullFace(0);
                    RL.Rlgl.DisableDepthMask();
                }
                DrawBatch(b, _firstInstance[i], settings, ref stats);
                _sinceHandOver += (long)b.Mesh.VertexCount * b.InstanceCount;
                if (_handOverInParts && _sinceHandOver >= HandOverVertices)
                {
                    GpuFlush.Now();
                    _sinceHandOver = 0;
                }
            }
            if (!transparentStarted)
            {
                if (cam.ClearFlags == CameraClear.Skybox) DrawSky(settings, cam, ref stats);
                DrawLamps(system, cam);
                DrawTrails(system, cam);
                DrawLabels(system, cam);
            }
            RL.Rlgl.DrawRenderBatchActive();
            // the draws made may still be waiting for the rasteriser: the driver frees the buffer once they are done
            RL.Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceBuffer = 0;
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.EnableBackfaceCulling();

            RL.Rlgl.SetMatrixProjection(savedProjection);
            RL.Rlgl.SetMatrixModelView(savedModelView);
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.Viewport(0, 0, fbW, fbH);
        }

        /// <summary>One buffer per camera rather than one kept and refilled: filling a buffer that draws still read waits for them.</summary>
        private unsafe void UploadInstances(IReadOnlyList<RenderBatch> batches)
        {
            if (_firstInstance.Length < batches.Count) Array.Resize(ref _firstInstance, Math.Max(batches.Count, _firstInstance.Length * 2));
            var total = 0;
            for (var i = 0; i < batches.Count; i++)
            {
                _firstInstance[i] = total;
                total += batches[i].InstanceCount;
            }
            if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
            for (var i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                // a batch keeps the matrices raylib's draw expects; the shader reads each as four columns
                for (var k = 0; k < b.InstanceCount; k++) _instances[_firstInstance[i] + k] = Matrix4x4.Transpose(b.Matrices[k]);
            }
            fixed (Matrix4x4* data = _instances)
                _instanceBuffer = RL.Rlgl.LoadVertexBuffer(data, Math.Max(total, 1) * sizeof(Matrix4x4), false);
        }

        private static void Clear(Camera cam, RenderSettings settings, int x, int y, int w, int h)
        {
            if (cam.ClearFlags == CameraClear.Nothing) return;
            // A clear ignores the viewport; the scissor keeps it inside this camera's rectangle,
            // so pictures of other cameras survive.
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(x, y, w, h);
            if (cam.ClearFlags == CameraClear.Depth)
            {
                // a clear honours the colour mask: with colour writes off only depth is wiped
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                // A skybox camera starts from the horizon colour, and the dome is painted over it
                // later.
                var c = cam.ClearFlags == CameraClear.Skybox ? settings.SkyHorizonColor : cam.BackgroundColor;
                RL.Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
                RL.Rlgl.ClearScreenBuffers();
            }
            RL.Rlgl.DisableScissorTest();
        }

        private void SetGlobals(RenderSettings s, Vector3 viewPos)
        {
            Set(_p.SunDir, s.SunDirection);
            Set(_p.SunColor, s.SunColor.ToVector3());
            Set(_p.AmbientSky, s.AmbientSkyColor.ToVector3());
            Set(_p.AmbientGround, s.AmbientGroundColor.ToVector3());
            Set(_p.FogColor, s.FogColor.ToVector3());
            Set(_p.ViewPos, viewPos);
        }

        /// <summary>
        /// Sets what differs from what the program last had: every change is a new copy of the constants in
        /// software OpenGL, and neighbouring batches mostly share a material.
        /// </summary>
        private void SetMaterial(in MaterialUniforms u)
        {
            ref var had = ref _p.Set;
            if (had.FogMode != u.FogMode) Set(_p.FogMode, u.FogMode);
            if (had.FogRange != u.FogRange) Set(_p.FogRange, u.FogRange);
            if (had.TexOffset != u.TexOffset) Set(_p.TexOffset, u.TexOffset);
            if (had.TexScale != u.TexScale) Set(_p.TexScale, u.TexScale);
            if (had.Tint != u.Tint) Set(_p.Tint, u.Tint);
            had = u;
        }

        private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_p.Shader, loc, v, RL.ShaderUniformDataType.Vec3);
        private void Set(int loc, Vector2 v) => RL.Raylib.SetShaderValue(_p.Shader, loc, v, RL.ShaderUniformDataType.Vec2);
        private void Set(int loc, int v) => RL.Raylib.SetShaderValue(_p.Shader, loc, v, RL.ShaderUniformDataType.Int);
        private void Set(int loc, Vector4 v) => RL.Raylib.SetShaderValue(_p.Shader, loc, v, RL.ShaderUniformDataType.Vec4);
        private void Set(int loc, float v) => RL.Raylib.SetShaderValue(_p.Shader, loc, v, RL.ShaderUniformDataType.Float);

        private void DrawBatch(RenderBatch b, int firstInstance, RenderSettings s, ref RenderStats stats)
        {
            // the test that may discard only where something can stand on the line to the rider, the texture only
            // where there is one, the lighting only where the material is lit
            var m = b.Material;
            _p = Program(b.SeeThrough, m.HasTexture, m.Unlit);
            var fogMode = m.Fog && s.FogEnabled ? 1 : m.FadeWithDistance ? 2 : 0;
            var c = m.Color;
            SetMaterial(new MaterialUniforms(
                fogMode,
                // faded layers (clouds) thin out well past the fog, over a longer stretch
                fogMode == 2 ? new Vector2(s.FogEnd, s.FogEnd * 2.5f) : new Vector2(s.FogStart, s.FogEnd),
                m.TextureOffset,
                m.TextureScale,
                new Vector4(c.R8, c.G8, c.B8, c.A8) / 255f));
            if (m.DoubleSided) RL.Rlgl.DisableBackfaceCulling();
            DrawInstances(b.Mesh.Gpu(), m, firstInstance, b.InstanceCount);
            if (m.DoubleSided) RL.Rlgl.EnableBackfaceCulling();
            stats.DrawCalls++;
            stats.Instances += b.InstanceCount;
            stats.Triangles += (long)b.Mesh.TriangleCount * b.InstanceCount;
        }

        /// <summary>What raylib's instanced draw does, with the instances read from the camera's buffer.</summary>
        private unsafe void DrawInstances(RL.Mesh mesh, Material m, int firstInstance, int count)
        {
            RL.Rlgl.EnableShader(_p.Shader.Id);
            if (m.HasTexture)
            {
                var tex = m.Gpu(_p.Shader, _log).Maps[(int)RL.MaterialMapIndex.Albedo].Texture;
                RL.Rlgl.ActiveTextureSlot(0);
                RL.Rlgl.EnableTexture(tex.Id);
            }
            RL.Rlgl.EnableVertexArray(mesh.VaoId);
            RL.Rlgl.EnableVertexBuffer(_instanceBuffer);
            var at = (uint)_p.Transform;
            for (var col = 0u; col < 4; col++)
            {
                RL.Rlgl.EnableVertexAttribute(at + col);
                RL.Rlgl.SetVertexAttribute(at + col, 4, RL.Rlgl.FLOAT, false, sizeof(Matrix4x4), firstInstance * sizeof(Matrix4x4) + (int)col * sizeof(Vector4));
                RL.Rlgl.SetVertexAttributeDivisor(at + col, 1);
            }
            RL.Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
            RL.Rlgl.DisableVertexBuffer();
            RL.Rlgl.DisableVertexArray();
            if (m.HasTexture) RL.Rlgl.DisableTexture();
        }

        private void DrawSky(RenderSettings s, Camera cam, ref RenderStats stats)
        {
            if (_skyMesh == null || _skyTop != s.SkyTopColor || _skyHorizon != s.SkyHorizonColor)
            {
                _skyTop = s.SkyTopColor;
                _skyHorizon = s.SkyHorizonColor;
                _skyMesh?.Unload();
                _skyMesh = BuildSky(_skyTop, _skyHorizon);
            }
            var r = cam.FarClipPlane * 0.8f;
            _p = Program(false, false, true);
            _one[0] = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(cam.Node.Position));
            SetMaterial(_p.Set with { FogMode = 0, TexOffset = Vector2.Zero, TexScale = Vector2.One });
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthMask();
            RL.Raylib.DrawMeshInstanced(_skyMesh.Gpu(), _skyMaterial.Gpu(_p.Shader, _log), _one, 1);
            // raylib's draw sets the tint from the sky's material itself
            _p.Set = _p.Set with { Tint = new Vector4(float.NaN) };
            RL.Rlgl.EnableDepthMask();
            stats.DrawCalls++;
        }

        /// <summary>
        /// The upper half of a unit dome coloured by height, from the horizon colour at the horizon to the
        /// top colour. Below the horizon it would only paint the horizon colour the skybox clear has left
        /// there, and that half is most of what the camera looks at.
        /// </summary>
        private static Mesh BuildSky(Color top, Color horizon)
        {
            const int rings = 6, segments = 24;
            var verts = new List<Vector3>();
            var colors = new List<Color>();
            var idx = new List<int>();
            for (var ring = 0; ring <= rings; ring++)
            {
                var phi = MathF.PI * ring / (2 * rings);
                var y = MathF.Cos(phi);
                var t = MathF.Pow(MathF.Max(0f, y), 0.55f);
                for (var seg = 0; seg <= segments; seg++)
                {
                    var th = MathF.Tau * seg / segments;
                    verts.Add(new Vector3(MathF.Sin(phi) * MathF.Sin(th), y, MathF.Sin(phi) * MathF.Cos(th)));
                    colors.Add(Color.Lerp(horizon, top, t));
                }
            }
            for (var ring = 0; ring < rings; ring++)
            {
                for (var seg = 0; seg < segments; seg++)
                {
                    var a = ring * (segments + 1) + seg;
                    var b = a + segments + 1;
                    idx.Add(a); idx.Add(a + 1); idx.Add(b);
                    idx.Add(a + 1); idx.Add(b + 1); idx.Add(b);
                }
            }
            var normals = new Vector3[verts.Count];
            Array.Fill(normals, Vector3.UnitY);
            return new Mesh("SkyDome", verts.ToArray(), idx.ToArray(), normals, null, colors.ToArray());
        }

        /// <summary>
        /// Draws each trail as a strip of quads, two triangles per pair of neighbouring points,
        /// tested against depth but not written to it.
        /// </summary>
        private static void DrawTrails(RenderSystem system, Camera cam)
        {
            var trails = system.Trails;
            if (trails.Count == 0) return;
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthMask();
            var now = system.Scene.Clock.Time;
            var camPos = cam.Node.Position;
            foreach (var t in trails)
            {
                if (t.PointCount < 2 || !InMask(cam, t.Node)) continue;
                var c = t.Color;
                // Makes room for the trail before Begin. Five points make at most 4 quads, 24
                // vertices, and 30 are asked for.
                RL.Rlgl.CheckRenderBatchLimit(t.PointCount * 6);
                RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
                for (var i = 0; i + 1 < t.PointCount; i++)
                {
                    var p0 = t.PointAt(i).Position;
                    var p1 = t.PointAt(i + 1).Position;
                    var dir = p1 - p0;
                    // Two points in the same place give no direction to widen across.
                    if (dir.LengthSquared() < 1e-10f) continue;
                    // A ground trail widens level with the ground; otherwise it widens at right
                    // angles to the line of sight, so its flat side faces the camera.
                    var across = t.Alignment == TrailAlignment.Ground ? Vector3.Cross(Vector3.UnitY, dir) : Vector3.Cross(p0 - camPos, dir);
                    // The cross product vanishes for a vertical step of a ground trail, or a step
                    // pointing straight at the camera. Normalizing it would give NaN positions.
                    if (across.LengthSquared() < 1e-12f) continue;
                    across = Vector3.Normalize(across) * (t.Width * 0.5f);
                    var lift = new Vector3(0f, t.HeightOffset, 0f);
                    // Each end has its own alpha, and neighbouring quads use the same one at their
                    // shared point, so the fade runs on without steps.
                    var a0 = (byte)(c.A8 * t.Fade(i, now));
                    var a1 = (byte)(c.A8 * t.Fade(i + 1, now));
                    Vertex(p0 - across + lift, c, a0);
                    Vertex(p1 - across + lift, c, a1);
                    Vertex(p1 + across + lift, c, a1);
                    Vertex(p0 - across + lift, c, a0);
                    Vertex(p1 + across + lift, c, a1);
                    Vertex(p0 + across + lift, c, a0);
                }
                RL.Rlgl.End();
            }
            // Flushed before depth writes return, because queued vertices are drawn with the state
            // in force at the flush.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// rlgl gives each vertex the colour set last, so the colour call has to come first.
        /// </summary>
        private static void Vertex(Vector3 p, Color c, byte alpha)
        {
            RL.Rlgl.Color4ub(c.R8, c.G8, c.B8, alpha);
            RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        /// <summary>
        /// Draws each lamp as a solid disc in its node's own plane, then a halo turned to the
        /// camera. A Size of 0.4 gives a disc of radius 0.2, and a HaloScale of 3 gives a halo of
        /// radius 0.6 that fades from the intensity's alpha to 0 at the rim.
        /// </summary>
        private static void DrawLamps(RenderSystem system, Camera cam)
        {
            var lights = system.Lights;
            if (lights.Count == 0) return;
            RL.Rlgl.DisableBackfaceCulling();
            var camPos = cam.Node.Position;
            const int sides = 10;
            // the discs first with depth writes, the halos after without
            RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
            foreach (var l in lights)
            {
                var n = l.Node;
                if (!InMask(cam, n)) continue;
                var center = n.Position;
                Disc(center, n.Right, n.Up, l.Size * 0.5f, l.Color, l.Color.A8, l.Color.A8, sides);
            }
            RL.Rlgl.End();
            // The discs have to leave the queue here, while depth writes are still on.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableDepthMask();
            RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
            foreach (var l in lights)
            {
                if (l.HaloScale <= 0f || l.Intensity <= 0f || !InMask(cam, l.Node)) continue;
                var center = l.Node.Position;
                var toCam = camPos - center;
                // With the camera at the lamp's centre there is no direction to face, so the halo
                // is left out.
                if (toCam.LengthSquared() < 1e-8f) continue;
                var f = Vector3.Normalize(toCam);
                var right = Vector3.Cross(Vector3.UnitY, f);
                // Seen from straight above or below, the direction is parallel to the up axis and
                // the cross product is zero; the X axis stands in as right.
                if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
                right = Vector3.Normalize(right);
                // Both inputs are unit vectors at right angles, so this needs no normalizing. With
                // f along +Z, right is +X and up is +Y.
                var up = Vector3.Cross(f, right);
                // nudged toward the camera so the halo is not cut by the lamp's own body
                Disc(center + f * (l.Size * 0.5f), right, up, l.Size * 0.5f * l.HaloScale, l.Color, (byte)(255 * MathUtil.Clamp01(l.Intensity)), 0, sides * 2);
            }
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Draws each label as one textured quad about its node's position, tested against depth
        /// without writing it.
        /// </summary>
        private static void DrawLabels(RenderSystem system, Camera cam)
        {
            var labels = system.Labels;
            if (labels.Count == 0) return;
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthMask();
            foreach (var label in labels)
            {
                if (!InMask(cam, label.Node)) continue;
                var tex = label.Texture();
                // Skips a label with no texture, and keeps the width calculation below from
                // dividing by zero.
                if (tex.Id == 0 || tex.Height == 0) continue;
                var n = label.Node;
                var center = n.Position;
                Vector3 right, up;
                if (label.FaceCamera)
                {
                    // square to the camera's view, so the text reads the same anywhere on screen
                    right = cam.Node.Right;
                    up = cam.Node.Up;
                }
                else
                {
                    // With right negated, the texture's left edge falls on the node's right-hand
                    // side. Changing the sign would mirror the text.
                    right = -n.Right;
                    up = n.Up;
                }
                var hh = label.Height * 0.5f;
                // Keeps the texture's proportions: a Height of 2 with a 256 × 64 texture gives
                // half sizes of 1 high and 4 wide.
                var hw = hh * tex.Width / tex.Height;
                RL.Rlgl.SetTexture(tex.Id);
                RL.Rlgl.Begin((int)RL.DrawMode.Quads);
                RL.Rlgl.Color4ub(255, 255, 255, 255);
                RL.Rlgl.TexCoord2f(0f, 0f); V(center - right * hw + up * hh);
                RL.Rlgl.TexCoord2f(0f, 1f); V(center - right * hw - up * hh);
                RL.Rlgl.TexCoord2f(1f, 1f); V(center + right * hw - up * hh);
                RL.Rlgl.TexCoord2f(1f, 0f); V(center + right * hw + up * hh);
                RL.Rlgl.End();
                RL.Rlgl.SetTexture(0);
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Sets no colour or texture coordinate, so the vertex takes those the caller set last.
        /// </summary>
        private static void V(Vector3 p) => RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);

        /// <summary>
        /// A fan of triangles around the centre, 3 vertices per side. Different centre and edge
        /// alphas give a radial fade, equal ones a flat disc. It opens no Begin of its own, so it
        /// must be called between Begin and End in triangle mode.
        /// </summary>
        private static void Disc(Vector3 c, Vector3 right, Vector3 up, float radius, Color color, byte centerAlpha, byte edgeAlpha, int sides)
        {
            for (var s = 0; s < sides; s++)
            {
                var a0 = MathF.Tau * s / sides;
                var a1 = MathF.Tau * (s + 1) / sides;
                var p0 = c + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * radius;
                var p1 = c + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * radius;
                Vertex(c, color, centerAlpha);
                Vertex(p0, color, edgeAlpha);
                Vertex(p1, color, edgeAlpha);
            }
        }
    }
}
