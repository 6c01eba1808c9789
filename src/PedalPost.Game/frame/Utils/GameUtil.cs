using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;

namespace Brivane.Utils;

public static class GameUtil
{
    /// <summary>Minutes within the hour and seconds, "mm:ss" (hours are dropped).</summary>
    public static string SecondFormatXX_XX(int second) =>
        string.Format("{0:D2}:{1:D2}", second % 3600 / 60, second % 60);

    /// <summary>Whole minutes and seconds, "m:ss".</summary>
    public static string SecondFormatX_XX(int second) =>
        string.Format("{0:D1}:{1:D2}", second / 60, second % 60);

    public static string SecondFormatHH_MM_SS(int second) =>
        string.Format("{0:D2}:{1:D2}:{2:D2}", second / 3600, second % 3600 / 60, second % 60);

    /// <summary>Below an hour the minutes within the hour ("5m"), otherwise the whole hours ("2h").</summary>
    public static string SecondFormatH_M(int second) =>
        second < 3600 ? string.Format("{0}m", second % 3600 / 60) : string.Format("{0}h", second / 3600);

    /// <summary>Quadratic Bézier curve at t.</summary>
    public static Vector3 Bezier2(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        var u = 1f - t;
        return u * u * start + 2f * t * u * control + t * t * end;
    }

    /// <summary>
    /// pointCount points of the curve at t = i / pointCount for i = 1 .. pointCount: the start itself is
    /// left out (the mover is already there) and the last point is the end.
    /// </summary>
    public static Vector3[] Bezier2Path(int pointCount, Vector3 start, Vector3 control, Vector3 end)
    {
        if (pointCount <= 0) return [];
        var path = new Vector3[pointCount];
        for (var i = 1; i <= pointCount; i++)
        {
            path[i - 1] = Bezier2(start, control, end, i / (float)pointCount);
        }
        return path;
    }

    /// <summary>
    /// count distinct elements of the array in random order. Swap-with-last over a map of replaced
    /// indices, so the array itself is never shuffled. Draws from the game's seeded random source.
    /// </summary>
    public static T[] GetRandomNotRepeat<T>(T[] array, int count)
    {
        if (array.Length < count)
        {
            BrivaneLogger.LogWarning("GetRandomNotRepeat data length must be less than count");
            return array;
        }
        if (count <= 0) return [];
        var random = LaunchOptions.Current.Random;
        var result = new T[count];
        var replaced = new Dictionary<int, int>(count);
        var last = array.Length - 1;
        for (var i = 0; i < count; i++, last--)
        {
            var r = random.Next(0, last + 1);
            result[i] = array[replaced.TryGetValue(r, out var moved) ? moved : r];
            replaced[r] = replaced.TryGetValue(last, out var lastMoved) ? lastMoved : last;
        }
        return result;
    }

    /// <summary>Three floats of the array as a vector, starting at index × 3.</summary>
    public static Vector3 ParseVector3(float[] values, int index = 0)
    {
        var i = index * 3;
        return new Vector3(values[i], values[i + 1], values[i + 2]);
    }

    /// <summary>Restarts the animator's current state at once.</summary>
    public static void ResumeAnimator(Animator? animator) => animator?.Play(0f);

    /// <summary>Puts the node and its first child (the model under a holder) on the layer.</summary>
    public static void SetLayerWithFirstChild(Node? node, int layer)
    {
        if (node == null) return;
        node.Layer = layer;
        if (node.Children.Count > 0) node.Children[0].Layer = layer;
    }

    /// <summary>Rolls the number shown in the text from start to end; each step shows the value rounded down.</summary>
    public static Tween RollText(Text text, string format, float start, float end, float duration, Action? onComplete = null)
    {
        var value = start;
        text.Value = string.Format(format, (long)MathF.Floor(start));
        return GameEntry.GameScene.Tweens.To(() => value, v =>
            {
                value = v;
                text.Value = string.Format(format, (long)MathF.Floor(v));
            }, end, duration)
            .SetTarget(text)
            .OnComplete(onComplete);
    }

    /// <summary>Rolls a time shown as "mm:ss" from start to end seconds.</summary>
    public static Tween RollTimeText(Text text, float start, float end, float duration, Action? onComplete = null)
    {
        var value = start;
        text.Value = SecondFormatXX_XX((int)MathF.Floor(start));
        return GameEntry.GameScene.Tweens.To(() => value, v =>
            {
                value = v;
                text.Value = SecondFormatXX_XX((int)MathF.Floor(v));
            }, end, duration)
            .SetTarget(text)
            .OnComplete(onComplete);
    }

    /// <summary>Types the content out over the duration, one more character at a time.</summary>
    public static Tween DOText(Text text, string content, float duration)
    {
        var shown = 0f;
        text.Value = "";
        return GameEntry.GameScene.Tweens.To(() => shown, v =>
            {
                shown = v;
                text.Value = content[..Math.Clamp((int)MathF.Floor(v), 0, content.Length)];
            }, content.Length, duration)
            .SetTarget(text);
    }

    public static void SetColorAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>An opaque colour from three floats of the array, starting at index × 3.</summary>
    public static UIColor ParseColor(float[] values, int index = 0)
    {
        var i = index * 3;
        return new UIColor(values[i], values[i + 1], values[i + 2]);
    }
}
