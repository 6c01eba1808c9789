/*
 * Runs the resource download of an update and turns its events into progress on the loading page.
 * OnEnter takes over the expected count and size, subscribes and starts the download; the event
 * handlers keep one byte count per resource name, and RefreshProgress adds them up. The completion
 * callback and the Retry button only set flags, which OnUpdate turns into the next phase: preload
 * after success, a new resource check after a retry.
 */
using System.Globalization;
using Brivane.UI.Common;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Downloads the resources the check found, showing the progress on the loading page.</summary>
public class ProcedureUpdateResources : ProcedureBase
{
    private bool m_UpdateResourcesComplete;
    private bool m_CheckAgain;
    /// <summary>
    /// Files and zipped bytes expected, as handed over through the state machine's data; they stay
    /// fixed during the phase and are the right-hand sides of the progress text.
    /// </summary>
    private int m_UpdateCount;
    private long m_UpdateTotalZipLength;
    private int m_UpdateSuccessCount;
    /// <summary>
    /// Holds at most one entry per resource name, because the start handler looks the name up
    /// before adding; the sum in RefreshProgress relies on that.
    /// </summary>
    private readonly List<UpdateLengthData> m_UpdateLengthData = new();
    private LoadingPage? loadingPage;

    public IReadOnlyList<UpdateLengthData> UpdateLengthData => m_UpdateLengthData;

    public int UpdateSuccessCount => m_UpdateSuccessCount;

    /// <summary>The last progress text shown.</summary>
    public string ProgressText { get; private set; } = "";

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // The same object is entered again after a retry and a new check, so flags, counters and
        // the page are reset here.
        m_UpdateResourcesComplete = false;
        m_CheckAgain = false;
        // Take removes the value from the state machine, so it can be read once per entry; whoever
        // leads here must set both values again.
        m_UpdateCount = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.UpdateResourceCount);
        m_UpdateTotalZipLength = UpdateProcedureData.Take<long>(procedureOwner, UpdateProcedureData.UpdateResourceTotalZipLength);
        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();
        loadingPage = null;
        ProgressText = "";
        // The handlers are in place before the download starts, so its first events are counted.
        GameEntry.Event.Subscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        // a desktop has no carrier-only data network to spare, so the update always starts
        StartUpdateResources();
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Leaving happens here and not in the callbacks, which have no state machine at hand.
        if (m_UpdateResourcesComplete) ChangeState<ProcedurePreload>(procedureOwner);
        else if (m_CheckAgain) ChangeState<ProcedureCheckResources>(procedureOwner);
    }

    private void StartUpdateResources()
    {
        if (loadingPage == null)
        {
            // the scene's own page is still up during the launch; a copy only when it is gone
            var scene = GameEntry.BuiltinData.Scene!;
            loadingPage = scene.FindWithTag(BuiltinDataComponent.LoadingTag)?.GetComponent<LoadingPage>()
                          ?? LoadingPage.Build(scene);
            // the page's idle fill would run over the real progress
            GameEntry.GameScene.Tweens.Kill(loadingPage.progress);
        }
        GameEntry.Resource.UpdateResources(OnUpdateResourcesComplete);
    }

    /// <summary>
    /// Called with the outcome of the whole update, whereas the failure event below concerns a
    /// single resource.
    /// </summary>
    private void OnUpdateResourcesComplete(bool result)
    {
        if (result)
        {
            m_UpdateResourcesComplete = true;
            return;
        }
        // the game must not start with part of its data: the player retries (what is still missing is
        // found again) or quits
        var failed = m_UpdateCount - m_UpdateSuccessCount;
        // With 10 files expected and 7 succeeded the text says "3 of 10". Retry goes back through
        // the resource check instead of calling UpdateResources again, and the null means no Play
        // choice is offered.
        UpdateFailure.Show("The resource download", $"{failed} of {m_UpdateCount} files could not be downloaded", () => m_CheckAgain = true, null);
    }

    /// <summary>
    /// Returns null for a name that has no entry; the change and success handlers then ignore the
    /// event.
    /// </summary>
    private UpdateLengthData? Find(string name)
    {
        foreach (var d in m_UpdateLengthData)
        {
            if (d.Name == name) return d;
        }
        return null;
    }

    private void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateStartEventArgs)e;
        var entry = Find(args.Name);
        if (entry != null)
        {
            // A known name starting again counts from zero, so bytes of the earlier attempt are
            // not added to the new ones.
            entry.Length = 0;
            RefreshProgress();
            return;
        }
        m_UpdateLengthData.Add(new UpdateLengthData(args.Name));
    }

    private void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateChangedEventArgs)e;
        var entry = Find(args.Name);
        if (entry == null) return;
        // CurrentLength replaces the stored value and is not added to it, as it is the running
        // total for this resource.
        entry.Length = args.CurrentLength;
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateSuccessEventArgs)e;
        var entry = Find(args.Name);
        if (entry == null) return;
        // Settles the entry at its full zipped size, the same measure as the total, even if the
        // last change event reported less.
        entry.Length = args.ZipLength;
        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateFailureEventArgs)e;
        // Once the retries are used up, entry and progress stay as they are. Before that, say at
        // retry 1 of 3, the entry goes, so its bytes leave the sum until a new start adds it
        // again.
        if (args.RetryCount >= args.TotalRetryCount) return;
        var entry = Find(args.Name);
        if (entry != null) m_UpdateLengthData.Remove(entry);
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        long current = 0;
        foreach (var d in m_UpdateLengthData) current += d.Length;
        // The cast comes before the division, which would otherwise give 0 until the end: 1 MB of
        // 4 MB gives 0.25. A total of zero gives 0 instead of a division by zero.
        var progress = m_UpdateTotalZipLength > 0 ? (float)current / m_UpdateTotalZipLength : 0f;
        ProgressText = string.Format(CultureInfo.InvariantCulture, "{0}/{1}, {2}/{3}, {4:P0}, {5}/s",
            m_UpdateSuccessCount, m_UpdateCount, GetByteLengthString(current), GetByteLengthString(m_UpdateTotalZipLength),
            progress, GetByteLengthString((long)GameEntry.Download.CurrentSpeed));
        loadingPage?.SetProgress(progress, ProgressText);
    }

    private static readonly string[] s_units = ["KB", "MB", "GB", "TB", "PB", "EB"];

    /// <summary>A byte count as text: whole bytes below 1 KB, else two decimals of the largest unit it reaches.</summary>
    public static string GetByteLengthString(long byteLength)
    {
        if (byteLength < 1024L) return string.Format(CultureInfo.InvariantCulture, "{0} Bytes", byteLength);
        var unit = 0;
        // Scale is the size in bytes of s_units[unit], and the two must advance together. 1536
        // stays at KB and gives "1.50 KB"; 1048576 passes the loop once and gives "1.00 MB".
        var scale = 1024L;
        // stop at exabytes; long.MaxValue is below 8 EB
        while (unit < s_units.Length - 1 && byteLength >= scale * 1024L)
        {
            scale *= 1024L;
            unit++;
        }
        return ((float)byteLength / scale).ToString("F2", CultureInfo.InvariantCulture) + " " + s_units[unit];
    }
}
