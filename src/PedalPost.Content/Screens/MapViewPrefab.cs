/*
 * Builds the city map screen's node tree and hands its controls to a MapView component. Build
 * fills a PopupCard through a callback, using Mark for the discs on the map, Row for the order
 * rows and LegendItem for the key. Marks and rows are made in fixed numbers and start hidden, so
 * showing an order means filling and activating nodes that already exist. The map picture is also
 * left without a texture here, and MapView is added once the controls exist.
 */
using System.Numerics;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>
/// The city map on the pop-up card: the square map picture on the left with its pick-up and drop-off
/// discs, up to three order rows on the right, a line on the picked way under the map and a legend.
/// </summary>
public static class MapViewPrefab
{
    public const float PanelWidth = 1000f;
    public const float PanelHeight = 960f;
    public const float MapSize = 560f;
    public const float RowWidth = 330f;
    public const float RowHeight = 160f;
    public const float RowGap = 14f;
    /// <summary>
    /// Sets the number of rows and of pick-up discs alike, so a row and a disc can share an index.
    /// Three rows end at 180 + 3 * 160 + 2 * 14 = 688, above the frame's lower edge at 746.
    /// </summary>
    public const int RowCount = 3;
    public const int DropOffMarks = 6;

    private static readonly UIColor RowOn = UIColor.FromHex("#DDF3FF");
    /// <summary>
    /// Shared by the map discs, the row numbers and the legend, so the key stays true when the
    /// colour changes.
    /// </summary>
    private static readonly UIColor PickUp = Green;
    private static readonly UIColor DropOff = Orange;
    private static readonly UIColor WayBlue = UIColor.FromHex("#24AAF0");

    public static Node Build(GameScene scene)
    {
        var (card, c) = PopupCard(scene, "MapView", "City map", V(PanelWidth, PanelHeight), panel =>
        {
            // the picture in a soft frame
            var frame = Child(panel, "MapFrame").Place(V(0f, 1f), V(34f, -174f), V(MapSize + 12f, MapSize + 12f));
            Panel(frame.Node, CardEdge, 24f);
            var map = Child(frame.Node, "Map").Place(V(0.5f, 0.5f), Vector2.Zero, V(MapSize, MapSize));
            map.Pivot = V(0.5f, 0.5f);
            var picture = map.Node.AddComponent(new TextureImage { RaycastTarget = false });

            var pickUps = new MapMark[RowCount];
            for (var i = 0; i < pickUps.Length; i++) pickUps[i] = Mark(map.Node, $"PickUp{i}", PickUp);
            var dropOffs = new MapMark[DropOffMarks];
            for (var i = 0; i < dropOffs.Length; i++) dropOffs[i] = Mark(map.Node, $"DropOff{i}", DropOff);

            var rows = new MapOrderRow[RowCount];
            for (var i = 0; i < rows.Length; i++)
                rows[i] = Row(panel, $"Order{i}", V(PanelWidth - 34f - RowWidth, -180f - i * (RowHeight + RowGap)));

            // The top inset of 762 follows MapSize, so the text stays 16 units below the frame;
            // with 110 at the bottom it leaves 88 units for wrapped lines.
            var summary = Label(panel, "Summary", "", 32f, Ink, TextAlign.MiddleLeft, 40f, 110f, 40f, 174f + MapSize + 28f, wrap: true);

            var legend = Child(panel, "Legend").Place(V(0.5f, 0f), V(0f, 40f), V(PanelWidth - 80f, 56f));
            legend.Pivot = V(0.5f, 0f);
            LegendItem(legend.Node, "You", Ink, 0, round: true);
            // This key's node is kept, unlike the other three, because MapView takes it as a field
            // of its own.
            var pickUpKey = LegendItem(legend.Node, "Pick-up", PickUp, 1, round: true);
            LegendItem(legend.Node, "Drop-off", DropOff, 2, round: true);
            LegendItem(legend.Node, "Your way", WayBlue, 3, round: false);
            return (picture, pickUps, dropOffs, rows, summary, pickUpKey);
        });

        card.Root.AddComponent(new MapView
        {
            _imgMap = c.picture,
            _mapSize = MapSize,
            _pickUps = c.pickUps,
            _dropOffs = c.dropOffs,
            _rows = c.rows,
            _txtSummary = c.summary,
            _objPickUpKey = c.pickUpKey,
            _rowOn = RowOn,
            _rowOff = Card,
            _btnClose = card.Close,
            _tranRootArea = card.Panel,
        });
        return card.Root;
    }

    /// <summary>A disc with a white edge and a number, standing on the map with its middle on the place.</summary>
    private static MapMark Mark(Node map, string name, UIColor colour)
    {
        var rect = Child(map, name).Place(Vector2.Zero, Vector2.Zero, V(50f, 50f));
        // The centre pivot makes the disc's position its middle, so a map point can be used as it
        // is, without taking off half of the 50 unit size.
        rect.Pivot = V(0.5f, 0.5f);
        rect.Node.AddComponent<FadeGroup>();
        Panel(rect.Node, UIColor.White, 25f);
        Panel(Child(rect.Node, "Face").Stretch(5f, 5f, 5f, 5f).Node, colour, 20f);
        var label = Label(rect.Node, "Text", "", 30f, UIColor.White, TextAlign.MiddleCenter);
        // Hidden at the map's corner until it is given a place and a label.
        rect.Node.SetActive(false);
        return rect.Node.AddComponent(new MapMark { tran = rect, txtLabel = label });
    }

    /// <summary>One order row: a pick-up disc with its number, the name, and the way's length and limit.</summary>
    private static MapOrderRow Row(Node parent, string name, Vector2 position)
    {
        var rect = Child(parent, name).Place(V(0f, 1f), position, V(RowWidth, RowHeight));
        Panel(Child(rect.Node, "Edge").Stretch(0f, -6f, 0f, 6f).Node, CardEdge, 28f);
        var face = Panel(Child(rect.Node, "Face").Stretch().Node, Card, 28f, blocks: true);
        var disc = At(rect.Node, "Number", V(0f, 1f), V(44f, -44f), V(52f, 52f));
        Panel(disc.Node, PickUp, 26f);
        var number = Label(disc.Node, "Text", "", 30f, UIColor.White, TextAlign.MiddleCenter);
        // The title box is the top 88 units of the row, so its middle lies 44 below the top edge,
        // level with the number disc.
        var title = Label(rect.Node, "Title", "", 32f, Ink, TextAlign.MiddleLeft, 84f, RowHeight - 88f, 14f, 0f, wrap: true);
        var detail = Label(rect.Node, "Detail", "", 27f, Muted, TextAlign.MiddleLeft, 20f, 8f, 14f, RowHeight - 80f, wrap: true);
        var button = rect.Node.AddComponent(new Button { TargetGraphic = face, PressedColor = new UIColor(0.9f, 0.9f, 0.9f) });
        rect.Node.SetActive(false);
        return rect.Node.AddComponent(new MapOrderRow { btn = button, imgFace = face, objNumber = disc.Node, txtNumber = number, txtName = title, txtDetail = detail });
    }

    private static Node LegendItem(Node legend, string text, UIColor colour, int slot, bool round)
    {
        // The strip is shared by four equal slots of 920 / 4 = 230 units, so a fifth entry would
        // start at 920, past its end, unless this divisor changes too.
        var width = (PanelWidth - 80f) / 4f;
        var item = Child(legend, "Legend" + text).Place(V(0f, 0.5f), V(slot * width, 0f), V(width, 56f));
        item.Pivot = V(0f, 0.5f);
        var swatch = Child(item.Node, "Swatch").Place(V(0f, 0.5f), V(10f, 0f), round ? V(34f, 34f) : V(44f, 16f));
        swatch.Pivot = V(0f, 0.5f);
        Panel(swatch.Node, colour, round ? 17f : 8f);
        // The text starts 10 units after the swatch in both shapes: 10 + 34 + 10 = 54 for a disc,
        // 10 + 44 + 10 = 64 for a bar.
        Label(item.Node, "Text", text, 28f, Muted, TextAlign.MiddleLeft, round ? 54f : 64f, 0f, 0f, 0f);
        return item.Node;
    }
}
