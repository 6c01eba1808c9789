namespace PedalPost.Framework.Sound;

/// <summary>A named set of agents sharing one mute flag and one volume ("Music", "Sound", "UISound").</summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> _agents = new();
    private readonly SoundComponent _owner;
    private bool _mute;
    private float _volume = 1f;

    internal SoundGroup(SoundComponent owner, string name, bool streamAssets)
    {
        _owner = owner;
        Name = name;
        StreamAssets = streamAssets;
    }

    public string Name { get; }

    /// <summary>When set, a new sound of the same priority does not take over a busy agent.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    /// <summary>The group's sounds are streamed from their files (long music) instead of decoded up front.</summary>
    public bool StreamAssets { get; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Refresh();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_volume == v) return;
            _volume = v;
            Refresh();
        }
    }

    private bool _paused;
    private readonly List<SoundAgent> _held = new();

    /// <summary>
    /// While set, the group's sounds stand still where they are (new ones start held) and go on from
    /// there when it is cleared; sounds paused one by one before stay paused.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (value)
            {
                foreach (var a in _agents) Hold(a);
                return;
            }
            foreach (var a in _held) a.Resume(0f);
            _held.Clear();
        }
    }

    internal void HoldIfPaused(SoundAgent agent)
    {
        if (_paused) Hold(agent);
    }

    private void Hold(SoundAgent a)
    {
        if (a.IsFree || a.IsPaused || _held.Contains(a)) return;
        a.Pause(0f);
        _held.Add(a);
    }

    public int SoundAgentCount => _agents.Count;
    public IReadOnlyList<SoundAgent> SoundAgents => _agents;

    public void AddSoundAgent() => _agents.Add(new SoundAgent(this));

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var a in _agents) a.Stop(fadeOutSeconds);
    }

    /// <summary>
    /// A slot for a new sound of the priority: a free one, else one fading out, else the busy one of
    /// lowest priority (oldest first) that the new sound may replace.
    /// </summary>
    internal SoundAgent? TakeAgent(int priority, out PlaySoundErrorCode error)
    {
        error = PlaySoundErrorCode.Unknown;
        if (_agents.Count == 0)
        {
            error = PlaySoundErrorCode.SoundGroupHasNoAgent;
            return null;
        }
        SoundAgent? stopping = null;
        SoundAgent? weakest = null;
        foreach (var a in _agents)
        {
            if (a.IsFree) return a;
            if (a.IsStopping)
            {
                if (stopping == null || a.StartStamp < stopping.StartStamp) stopping = a;
                continue;
            }
            if (weakest == null || a.Priority < weakest.Priority || (a.Priority == weakest.Priority && a.StartStamp < weakest.StartStamp)) weakest = a;
        }
        var pick = stopping;
        if (pick == null && weakest != null &&
            (weakest.Priority < priority || (weakest.Priority == priority && !AvoidBeingReplacedBySamePriority)))
        {
            pick = weakest;
        }
        if (pick == null)
        {
            error = PlaySoundErrorCode.IgnoredDueToLowPriority;
            return null;
        }
        pick.Reset();
        return pick;
    }

    internal void Refresh()
    {
        foreach (var a in _agents)
        {
            if (!a.IsFree) a.Refresh(_owner.Listener);
        }
    }
}
