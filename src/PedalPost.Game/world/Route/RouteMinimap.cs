/*
 * Paints a heading-up map of the roads round the rider into a pixel buffer and hands that buffer
 * to a texture shown on its own canvas. OnFirstFrame builds the canvas and finds the RouteGuide on
 * the same node; Update then decides whether the picture shows, places it and repaints it. The
 * guide's Version drives the work: when it changes, MarkWay records which cells and edges belong
 * to the way, and this must come before Paint, whose per-pixel lookup reads those marks. Paint
 * lays down the ground first, then traffic, drop-off and rider, each writing over what is already
 * in the shared buffer.
 */
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game.Component;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Game;

/// <summary>
/// A round map in the bottom-left corner while riding, turned so that the rider's heading is up: the
/// streets within about eight cells, the way to the drop-off, the drop-off itself (held on the rim when it
/// lies beyond it), the traffic faintly, and the rider in the middle. It is painted into one small picture
/// a few times a second (nothing allocated) and kept clear of the steering slider at any window size.
/// M or the pad's right shoulder button shows and hides it; the choice is saved.
/// </summary>
public sealed class RouteMinimap : EngineComponent
{
    /// <summary>
    /// The saved choice is stored under this key, so changing the text makes players fall back to
    /// the default, shown.
    /// </summary>
    public const string KEY_SHOWN = "Route_minimapShown";
    public const int Pixels = 128;
    /// <summary>
    /// 340 m over 128 pixels, so one pixel covers about 2.66 m.
    /// </summary>
    public const float MetresAcross = 2f * 8.5f * 20f;
    public const int SortingOrder = 40;
    private const int RepaintEvery = 4;          // frames
    private const float Margin = 16f;

    /// <summary>
    /// Also serves as a mark: Blend recognises pixels outside the circle, and those of the rim, by
    /// comparing with Clear and Rim, so no ground colour may equal either.
    /// </summary>
    private static readonly uint Clear = 0;
    private static readonly uint Land = Rgba(26, 34, 44, 205);
    private static readonly uint Street = Rgba(150, 158, 170, 255);
    private static readonly uint Way = Rgba(36, 196, 255, 255);
    private static readonly uint Rim = Rgba(232, 238, 244, 235);
    private static readonly uint DropOff = Rgba(255, 150, 30, 255);
    private static readonly uint Rider = Rgba(255, 255, 255, 255);
    private static readonly uint RiderEdge = Rgba(20, 24, 30, 255);

    private static readonly AIType[] s_vehicles = [AIType.Car, AIType.Bicycle];
    private readonly uint[] _pixels = new uint[Pixels * Pixels];
    private UITexture? _texture;
    private TextureImage? _image;
    private Canvas? _canvas;
    private RouteGuide? _guide;
    private int[] _arms = [];
    private int[] _open = [];
    private MapData? _openMap;
    /// <summary>
    /// The value of _stamp when a cell's _arms entry was written. An entry counts only while the
    /// two are equal, so raising _stamp drops the whole previous way without clearing the arrays.
    /// </summary>
    private int[] _armsStamp = [];
    private int _stamp;
    /// <summary>
    /// Starts at −1, which no guide version equals, so the first drawn frame runs MarkWay and sizes
    /// the arrays before Paint reads them.
    /// </summary>
    private int _version = -1;
    private int _frame;
    private bool _shown = true;
    private bool _loaded;

    /// <summary>Whether the player wants the map (M, the pad's top button, the settings switch).</summary>
    public bool Shown
    {
        get
        {
            Load();
            return _shown;
        }
        set
        {
            // Marks the choice as loaded, so a later Load can't replace it with the stored value.
            _loaded = true;
            _shown = value;
            GameEntry.Setting?.SetBool(KEY_SHOWN, value);
        }
    }

    /// <summary>Drawn now: wanted, and riding with an order.</summary>
    public bool Drawn => _image != null && _image.Node.SelfActive;

    /// <summary>The picture's pixels as last painted (rows from the top, 0xAABBGGRR).</summary>
    public ReadOnlySpan<uint> PaintedPixels => _pixels;

    /// <summary>Where it sits on the screen, in pixels (y down).</summary>
    public UIRect ScreenRect => _image?.UIBox.GetScreenRect() ?? default;

    protected override void OnFirstFrame()
    {
        _guide = Node.GetComponent<RouteGuide>();
        var root = Node.Scene!.CreateNode("Minimap", Node);
        _canvas = root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        var box = root.AddComponent<UIBox>();
        box.Stretch();
        _texture = UITexture.CreatePainted("Minimap", Pixels, Pixels);
        var picture = Node.Scene.CreateNode("MinimapPicture", root);
        _image = picture.AddComponent(new TextureImage { Texture = _texture, RaycastTarget = false });
        // Hidden until Update finds something to draw. Only the picture's node is switched, so
        // this component, on the parent node, keeps updating and can show it again.
        picture.SetActive(false);
    }

    protected override void Update()
    {
        Load();
        if (Input.WasPressed(Key.M) || Input.WasPadPressed(PadButton.RightShoulder)) Shown = !_shown;
        var map = GameEntry.Map?.CurMapData;
        var bicycle = GameEntry.Character?.Bicycle;
        var riding = _shown && map != null && bicycle != null && _guide != null && _guide.HasRoute && RideScreenOnTop();
        var picture = _image!.Node;
        if (picture.SelfActive != riding) picture.SetActive(riding);
        if (!riding) return;
        Place();
        // The counter advances on each drawn frame, giving repaints at 0, 4, 8 and so on. A new
        // plan doesn't wait for its turn: a version change at frame 5 repaints at once, and the
        // next regular repaint is still at 8.
        if (_frame++ % RepaintEvery != 0 && _version == _guide!.Version) return;
        if (_version != _guide!.Version) MarkWay(map!);
        Paint(map!, bicycle!);
        _texture!.Paint(_pixels);
    }

    private void Load()
    {
        // Without settings yet, nothing is marked as loaded, so the default (shown) stands and the
        // next call tries again.
        if (_loaded || GameEntry.Setting == null) return;
        _shown = GameEntry.Setting.GetBool(KEY_SHOWN, true);
        _loaded = true;
    }

    /// <summary>
    /// The control view must be open and none of the phone, order and complete views, since any of
    /// those three hides the map.
    /// </summary>
    private static bool RideScreenOnTop()
    {
        var ui = GameEntry.UI;
        if (ui == null || !ui.HasUIFormByAssetName(Constant.View.CONTROL_VIEW, null)) return false;
        return !ui.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null) && !ui.HasUIFormByAssetName(Constant.View.ORDER_VIEW, null)
            && !ui.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null);
    }

    /// <summary>Bottom left, lifted above the slider wherever the two would overlap.</summary>
    private void Place()
    {
        float w = Screen.Width, h = Screen.Height;
        // 27% of the window's shorter side within limits: 720 gives 194.4, 400 would give 108 and
        // is raised to 110, 1080 would give 291.6 and is cut to 260.
        var size = Math.Clamp(MathF.Min(w, h) * 0.27f, 110f, 260f);
        var bottom = Margin;
        var slider = SliderScreenRect();
        // Only the horizontal overlap is tested; the height is settled by the lift below. With a
        // window 720 high and the slider's top at y = 640, bottom becomes 720 − 640 + 16 = 96.
        if (slider is { } s && s.X < Margin + size && s.X + s.Width > Margin)
        {
            // the slider's top edge, in canvas units (y up)
            bottom = MathF.Max(bottom, h - s.Y + Margin);
        }
        _image!.UIBox.Place(Vector2.Zero, new Vector2(Margin + size / 2f, bottom + size / 2f), new Vector2(size, size));
    }

    /// <summary>
    /// Null when the control view isn't open or its slider has no box; Place then keeps the plain
    /// margin.
    /// </summary>
    private static UIRect? SliderScreenRect()
    {
        if (GameEntry.UI?.GetUIFormByAssetName(Constant.View.CONTROL_VIEW, null) is not ControlView control) return null;
        var box = control._sliderBike.Node.GetComponent<UIBox>();
        return box?.GetScreenRect();
    }

    /// <summary>For each cell of the way, the edges it leaves by toward its neighbours on the way.</summary>
    private void MarkWay(MapData map)
    {
        _version = _guide!.Version;
        var cells = map.MapWidth * map.MapHeight;
        if (_arms.Length != cells)
        {
            _arms = new int[cells];
            _armsStamp = new int[cells];
        }
        // Raised before any cell is written, so it is at least 1 and the zeros of a fresh array
        // never match.
        _stamp++;
        var route = _guide.Planner.Route;
        for (var i = 0; i < route.Length; i++)
        {
            var arms = 0;
            // The first and last cells have a neighbour on one side only, so they get a single arm
            // and the way ends at their middle.
            if (i > 0) arms |= RoadArms.EdgeToward(route[i], route[i - 1], map.MapWidth);
            if (i + 1 < route.Length) arms |= RoadArms.EdgeToward(route[i], route[i + 1], map.MapWidth);
            _arms[route[i]] = arms | RoadArms.Middle;
            _armsStamp[route[i]] = _stamp;
        }
    }

    private void Paint(MapData map, BicycleEntity bicycle)
    {
        // the openings of every cell once per map, not per pixel
        if (!ReferenceEquals(map, _openMap) || _open.Length != map.MapWidth * map.MapHeight)
        {
            _openMap = map;
            _open = new int[map.MapWidth * map.MapHeight];
            for (var i = 0; i < _open.Length; i++) _open[i] = RoadPieces.OpenEdges(map.MapPrefabIdInfo[i], map.MapRotateInfo[i]);
        }
        var size = MapComponent.SizeOff;
        var pos = bicycle.Node.Position;
        var fwd = bicycle.Node.Forward;
        fwd.Y = 0;
        // A heading that is almost vertical has no usable direction on the ground; +z stands in,
        // as normalising a zero vector would give NaN.
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        // A quarter turn on the ground: heading +z gives right = +x, heading +x gives right = −z.
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        const float c = Pixels / 2f;
        const float radius = Pixels / 2f - 1f;
        const float metresPerPixel = MetresAcross / Pixels;
        for (var py = 0; py < Pixels; py++)
        {
            for (var px = 0; px < Pixels; px++)
            {
                // Offsets from the centre to the pixel's middle. Rows count downwards, so dy is
                // flipped to make positive mean ahead of the rider.
                float dx = px + 0.5f - c, dy = c - (py + 0.5f);
                var r2 = dx * dx + dy * dy;
                uint colour;
                if (r2 > radius * radius) colour = Clear;
                else if (r2 > (radius - 2f) * (radius - 2f)) colour = Rim;
                else
                {
                    // Turns the offset into the world. Heading +x, a pixel with dx = 10 and dy = 0
                    // lies about 26.6 m toward −z from the rider.
                    float wx = pos.X + (right.X * dx + fwd.X * dy) * metresPerPixel;
                    float wz = pos.Z + (right.Z * dx + fwd.Z * dy) * metresPerPixel;
                    colour = PointColour(map, wx, wz, size);
                }
                _pixels[py * Pixels + px] = colour;
            }
        }
        // Traffic must follow the ground directly, while Clear and Rim still mark where it may not
        // be drawn; the rider comes last so that nothing covers him.
        PaintTraffic(pos, fwd, right, metresPerPixel);
        PaintDropOff(map, pos, fwd, right, metresPerPixel, radius);
        PaintRider();
    }

    private uint PointColour(MapData map, float wx, float wz, int size)
    {
        // Cells are centred on multiples of size, hence rounding and not truncation. With size 20,
        // wx = 47 falls in cell 2 at lx = 7, and lx stays within −10 to 10.
        int cx = (int)MathF.Round(wx / size), cz = (int)MathF.Round(wz / size);
        if (!map.InMap(cx, cz)) return Land;
        var cell = cx + cz * map.MapWidth;
        var open = _open[cell];
        if (open == 0) return Land;
        float lx = wx - cx * size, lz = wz - cz * size;
        // Tested before the street, which would otherwise claim the same pixels.
        if (_armsStamp[cell] == _stamp && RoadArms.On(_arms[cell], lx, lz, 2.4f)) return Way;
        return RoadArms.On(open | RoadArms.Middle, lx, lz, 5f) ? Street : Land;
    }

    private void PaintTraffic(Vector3 pos, Vector3 fwd, Vector3 right, float metresPerPixel)
    {
        var traffic = GameEntry.AIVehicle;
        if (traffic == null) return;
        foreach (var kind in s_vehicles)
        {
            // looked up, not enumerated: a dictionary seen through its interface allocates its enumerator
            if (!traffic.AIEntityDic.TryGetValue(kind, out var ids)) continue;
            foreach (var id in ids)
            {
                var agent = GameEntry.Entity.GetEntitySafe<AIVehicleEntity>(id)?.Vehicle;
                if (agent?.CachedTransform == null) continue;
                var rel = agent.CachedTransform.Position - pos;
                var (x, y) = ToPixel(rel, fwd, right, metresPerPixel);
                Blend(x, y, 1, Rgba(255, 255, 255, 95));
            }
        }
    }

    private void PaintDropOff(MapData map, Vector3 pos, Vector3 fwd, Vector3 right, float metresPerPixel, float radius)
    {
        var end = _guide!.Planner.EndCell;
        if (end < 0) return;
        var at = new Vector3(end % map.MapWidth * MapComponent.SizeOff, 0, end / map.MapWidth * MapComponent.SizeOff);
        // Both axes lie flat, so the rider's height drops out of the products.
        float dx = Vector3.Dot(at - pos, right) / metresPerPixel, dy = Vector3.Dot(at - pos, fwd) / metresPerPixel;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // 57 pixels, about 151 m: anything farther is pulled in along its direction. The disc and
        // its outline reach 5.8 pixels further, to 62.8, just inside the circle's radius of 63.
        var limit = radius - 6f;
        // beyond the map: held on its rim, in its direction
        if (len > limit) (dx, dy) = (dx / len * limit, dy / len * limit);
        Disc(Pixels / 2f + dx, Pixels / 2f - dy, 4.5f, DropOff);
    }

    private void PaintRider()
    {
        // heading up: a fixed arrowhead in the middle
        const float c = Pixels / 2f;
        // These bounds just hold the outline, which spans y from −8.2 to about 6.3 round the
        // centre; a larger arrow or pad needs a larger box.
        for (var py = (int)c - 8; py <= (int)c + 7; py++)
        {
            for (var px = (int)c - 7; px <= (int)c + 7; px++)
            {
                float x = px + 0.5f - c, y = py + 0.5f - c;
                var inner = InArrow(x, y, 1f);
                var outer = InArrow(x, y, 2.2f);
                if (inner) _pixels[py * Pixels + px] = Rider;
                else if (outer) _pixels[py * Pixels + px] = RiderEdge;
            }
        }
    }

    // apex up at (0, −6), base corners at (±4.5, 5); grown by pad for the outline
    private static bool InArrow(float x, float y, float pad)
    {
        if (y < -6f - pad || y > 5f + pad * 0.6f) return false;
        // Widens evenly from apex to base. At y = −0.5 the half-width is 2.25 + pad: 3.25 for the
        // fill and 4.45 for the outline, so x = 3.5 is painted as edge.
        var halfWidth = (y + 6f) / 11f * 4.5f + pad;
        return MathF.Abs(x) <= halfWidth;
    }

    private static (int x, int y) ToPixel(Vector3 rel, Vector3 fwd, Vector3 right, float metresPerPixel)
    {
        float dx = Vector3.Dot(rel, right) / metresPerPixel, dy = Vector3.Dot(rel, fwd) / metresPerPixel;
        return ((int)(Pixels / 2f + dx), (int)(Pixels / 2f - dy));
    }

    private void Blend(int cx, int cy, int r, uint colour)
    {
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                // As unsigned, a negative coordinate becomes huge, so one comparison rejects both
                // sides. Vehicles far off the map are dropped here.
                if ((uint)x >= Pixels || (uint)y >= Pixels) continue;
                var i = y * Pixels + x;
                if (_pixels[i] == Clear || _pixels[i] == Rim) continue;
                _pixels[i] = Mix(_pixels[i], colour);
            }
        }
    }

    /// <summary>
    /// Overwrites whatever is there, the rim included, unlike Blend, so the drop-off stays visible
    /// at the edge. A ring 1.3 pixels wide in the rider's edge colour sets it off from the streets.
    /// </summary>
    private void Disc(float cx, float cy, float r, uint colour)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                if ((uint)x >= Pixels || (uint)y >= Pixels) continue;
                float ddx = x + 0.5f - cx, ddy = y + 0.5f - cy;
                var d2 = ddx * ddx + ddy * ddy;
                if (d2 <= r * r) _pixels[y * Pixels + x] = colour;
                else if (d2 <= (r + 1.3f) * (r + 1.3f)) _pixels[y * Pixels + x] = RiderEdge;
            }
        }
    }

    private static uint Mix(uint under, uint over)
    {
        var a = (over >> 24) / 255f;
        uint Channel(int shift) => (uint)(((under >> shift) & 0xFF) * (1 - a) + ((over >> shift) & 0xFF) * a) << shift;
        // Keeps the alpha of the pixel beneath, so a vehicle tints the map without changing how
        // see-through it is. White at alpha 95 over a channel of 150 gives 189.
        return Channel(0) | Channel(8) | Channel(16) | (under & 0xFF000000);
    }

    /// <summary>
    /// Red goes in the lowest byte and alpha in the highest: (36, 196, 255, 255) becomes
    /// 0xFFFFC424. Mix relies on alpha being in the top byte.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}
