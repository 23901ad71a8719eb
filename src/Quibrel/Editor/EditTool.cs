using Quibrel.Board;

namespace Quibrel.Editor;

/// <summary>What a press on a cell of the editor's grid does to it.</summary>
public enum EditTool { Hole, OneLayer, TwoLayers, ThreeLayers, Lock, Ice }

/// <summary>
/// The cell codes the tools write, in the map format: a hole (0), a block of 1 to 3 layers, or a
/// lock (10·L + 4) or ice (10·L + 5) over a block of L layers.
/// </summary>
public static class EditTools
{
    public static readonly EditTool[] All = Enum.GetValues<EditTool>();

    public static string Label(EditTool tool) => tool switch
    {
        EditTool.Hole => "HOLE",
        EditTool.OneLayer => "1 LAYER",
        EditTool.TwoLayers => "2 LAYERS",
        EditTool.ThreeLayers => "3 LAYERS",
        EditTool.Lock => "LOCK",
        _ => "ICE",
    };

    /// <summary>Block layers under a cell code; 0 for a hole.</summary>
    public static int Layers(int code) => code <= 0 ? 0 : code < 10 ? code : code / 10;

    /// <summary>The overlay's ones digit (4 a lock, 5 ice), or 0 for none.</summary>
    public static int Overlay(int code) => code >= 10 ? code % 10 : 0;

    /// <summary>
    /// The code a cell gets under a tool. A layer tool sets the block's layers and keeps its
    /// overlay; a lock or ice goes over the block (over one layer on a hole), and the same overlay
    /// again takes it off. A code the format does not know is taken as a hole.
    /// </summary>
    public static int Apply(EditTool tool, int code)
    {
        // A code the map format does not know (from a damaged or hand-made file) is mended as from a hole.
        if (!MapText.IsKnownCode(code)) code = 0;
        var layers = Layers(code);
        var overlay = Overlay(code);
        var result = tool switch
        {
            EditTool.Hole => 0,
            EditTool.OneLayer or EditTool.TwoLayers or EditTool.ThreeLayers => With(tool - EditTool.OneLayer + 1, overlay),
            EditTool.Lock => overlay == 4 ? layers : With(Math.Max(1, layers), 4),
            _ => overlay == 5 ? layers : With(Math.Max(1, layers), 5),
        };
        System.Diagnostics.Debug.Assert(MapText.IsKnownCode(result));
        return result;
    }

    static int With(int layers, int overlay) => overlay == 0 ? layers : layers * 10 + overlay;

    /// <summary>A cell's name for the player: "hole", "2 layers", "lock over 1 layer".</summary>
    public static string Describe(int code)
    {
        var layers = Layers(code);
        if (layers == 0) return "hole";
        var block = layers == 1 ? "1 layer" : $"{layers} layers";
        return Overlay(code) switch { 4 => "lock over " + block, 5 => "ice over " + block, _ => block };
    }
}
