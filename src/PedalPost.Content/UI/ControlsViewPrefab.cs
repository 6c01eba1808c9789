/*
 * Builds the controls table from ControlsView.Rows, sizing the card to the row count. Build places
 * a heading and one Row per entry, and Row splits each line into three Cells. The rows are read
 * once, at build time.
 */
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The controls page: a three-column table of actions, keys and gamepad buttons on the pop-up card.</summary>
public static class ControlsViewPrefab
{
    private const float RowHeight = 78f;
    private const float Top = -190f;

    public static Node Build(GameScene scene)
    {
        var rows = ControlsView.Rows;
        // Each extra row adds 78 to the height and 78 to the last row's depth, so the space below
        // the table stays the same. With 6 rows the height is 806 and the last row is centred at
        // -658.
        var (card, _) = PopupCard(scene, "ControlsView", "Controls", V(940f, 260f + RowHeight * (rows.Length + 1)), panel =>
        {
            Row(panel, "Head", Top, "", "Keyboard", "Gamepad", bold: true);
            for (var i = 0; i < rows.Length; i++) Row(panel, "Row" + i, Top - RowHeight * (i + 1), rows[i].action, rows[i].keys, rows[i].pad, bold: false);
            return 0;
        });
        card.Root.AddComponent(new ControlsView { _tranRootArea = card.Panel, _btnClose = card.Close });
        return card.Root;
    }

    /// <summary>
    /// Despite its name, bold selects the heading style: larger text, accent colour and no
    /// background strip.
    /// </summary>
    private static void Row(Node panel, string name, float y, string action, string keys, string pad, bool bold)
    {
        var row = Child(panel, name).Place(V(0.5f, 1f), V(0f, y), V(880f, RowHeight - 8f));
        row.Pivot = V(0.5f, 0.5f);
        if (!bold) row.Node.AddComponent(new Image { Color = new UIColor(0.17f, 0.18f, 0.26f, 0.06f), CornerRadius = 24f, RaycastTarget = false });
        var size = bold ? 34f : 32f;
        var colour = bold ? Accent : Ink;
        // Columns cover 18 to 280, 284 to 580 and 584 to 872 of the 880-wide row; widening one
        // means shifting those after it.
        Cell(row.Node, "Action", action, 18f, 262f, size, Ink);
        Cell(row.Node, "Keys", keys, 284f, 296f, size, colour);
        Cell(row.Node, "Pad", pad, 584f, 288f, size, colour);
    }

    private static void Cell(Node row, string name, string value, float left, float width, float size, UIColor colour)
    {
        var r = Child(row, name);
        // Pinned to the row's left edge and stretched over its full height, so only left and width
        // matter.
        r.AnchorMin = V(0f, 0f);
        r.AnchorMax = V(0f, 1f);
        r.Pivot = V(0f, 0.5f);
        r.AnchorOffset = V(left, 0f);
        r.SizeOffset = V(width, 0f);
        r.Node.AddComponent(new Text { Value = value, FontSize = size, Color = colour, Alignment = TextAlign.MiddleLeft, Wrap = false, RaycastTarget = false });
    }

    public static void Register() => PopupCatalog.Register(Constant.View.CONTROLS_VIEW, Build, Constant.View.SETTING_VIEW);
}
