/*
 * Walks up from the test output folder to the repository root, gathers the C# files of four top
 * folders plus the README, and tests their lines against a list of forbidden patterns. Matches are
 * collected over the whole run and reported together, so one failure shows many places. A second
 * test feeds sample lines to the same compiled patterns, because a list that matched nothing would
 * let the scan pass.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace PedalPost.Tests.Engine;

/// <summary>
/// The engine speaks in its own words. Each pattern is a name another engine, UI kit or tween library
/// made public; none of them may come back into the sources, the tools or the README.
/// </summary>
public class OwnWordsTests
{
    /// <summary>
    /// Matching is case-sensitive and sees one line at a time. The \b marks keep to whole words,
    /// while a pattern without them, such as Rigidbody, also hits inside a longer name like
    /// Rigidbody2D.
    /// </summary>
    private static readonly string[] Banned =
    [
        // component lifecycle
        @"\bAwake\b", @"\bOnEnable\b", @"\bOnDisable\b", @"\bvoid\s+Start\s*\(\s*\)", @"\bOnDestroy\b",
        @"\bLateUpdate\b", @"\bFixedUpdate\b", @"\bInstantiate\b", @"\bIsActiveAndEnabled\b", @"\bActiveSelf\b",
        @"\bActiveInHierarchy\b",
        // preferences and UI
        @"\bPlayerPrefs\b", @"\bRectTransform\b", @"\bAnchoredPosition\b", @"\bSizeDelta\b", @"\bCanvasGroup\b",
        @"\bGraphicRaycaster\b", @"\bSelectable\b", @"\bIPointer\w*Handler\b", @"\bI(Begin|End)?DragHandler\b",
        @"\bIEventSystemHandler\b", @"\bPointerEventData\b", @"\bOnPointerClick\b", @"\bOnBeginDrag\b",
        @"\bCanvasScaler\b", @"\bScreenMatchMode\b", @"\bMatchWidthOrHeight\b", @"\bBlocksRaycasts\b",
        @"\bTextAnchor\b", @"\bRawImage\b", @"\bSetValueWithoutNotify\b",
        // physics
        @"Rigidbody", @"\b(Box|Sphere|Capsule)Collider\b", @"\bLayerMask\b", @"\bCompareTag\b",
        @"\bOn(Trigger|Collision)(Enter|Exit|Stay)\b", @"\bQueryTriggerInteraction\b", @"\bForceMode\b",
        @"\bRaycastHit\b", @"\bIgnoreLayerCollision\b", @"\bInverseTransform(Point|Direction)\b", @"\bLossyScale\b",
        @"\bMeshRenderer\b", @"\bTrailRenderer\b", @"\bCameraClearFlags\b",
        // time and tweens
        @"\bUnscaledDeltaTime\b", @"\bUnscaledTime\b", @"\bRealtimeSinceStartup\b", @"\bSetEase\b",
        @"\bEase\.(In|Out)", @"\bSetLoops\b", @"\bBehaviour\b", @"\bSetUpdate\b",
        // framework and scene
        @"""GameFramework""", @"\bGameObject\w*", @"\.unity\b", @"\bGetKeyDown\b",
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Banned,
    /// which would still be null above it.
    /// </summary>
    private static readonly Regex[] Patterns = Banned.Select(p => new Regex(p, RegexOptions.Compiled)).ToArray();

    private static string RepoRoot()
    {
        // Climbs until a folder holds the solution file. Parent is null at the top of the drive,
        // which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> Sources(string root)
    {
        // This file spells out the banned names and would report itself, so its relative path is
        // skipped. The path must change along with the file's name or folder.
        var self = Path.Combine("tests", "PedalPost.Tests", "Engine", "OwnWordsTests.cs");
        foreach (var top in new[] { "src", "tests", "bench", "tools" })
        {
            var d = Path.Combine(root, top);
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, f);
                // Separators on both sides limit the skip to folders named exactly obj or bin; a
                // folder named objects is still scanned.
                if (rel == self || rel.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                    || rel.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
                yield return f;
            }
        }
        yield return Path.Combine(root, "README.md");
    }

    [Fact]
    public void No_borrowed_name_is_left_in_the_sources_tools_or_readme()
    {
        var root = RepoRoot();
        var hits = new List<string>();
        var files = Sources(root).ToList();
        // Guards against an empty scan: with a wrong root or missing folders there would be no
        // hits, and that would look like success.
        Assert.Contains(files, f => f.EndsWith("Component.cs", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                foreach (var p in Patterns)
                    if (p.IsMatch(lines[i]))
                        hits.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {p} in \"{lines[i].Trim()}\"");
        }
        Assert.True(hits.Count == 0, "borrowed names came back:\n" + string.Join("\n", hits.Take(40)));
    }

    [Theory]
    [InlineData("protected override void Awake() { }")]
    [InlineData("var rb = node.AddComponent<Rigidbody>();")]
    [InlineData("class Pad : IPointerDownHandler")]
    [InlineData("tween.SetEase(Ease.OutQuad);")]
    [InlineData("scenes.LoadScene(\"Menu.unity\")")]
    public void The_list_catches_a_borrowed_name_when_it_is_written(string line) =>
        Assert.Contains(Patterns, p => p.IsMatch(line));
}
