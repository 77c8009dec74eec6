namespace Engine;

/// <summary>A named group of a mixer: a volume (0 to 1) that multiplies its sources and the groups below it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { Mixer = mixer; Name = name; Parent = parent; }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    private float _volume = 1;

    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }

    public bool Mute { get; set; }

    /// <summary>The product of the volumes from this group up to the master, 0 when any is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1;
            for (var g = this; g is not null; g = g.Parent) v *= g.Mute ? 0 : g.Volume;
            return v;
        }
    }
}

/// <summary>
/// Named groups under a "Master" group, with volumes that sources routed to them are multiplied by.
/// Exposed parameters name a group's volume in decibels (<see cref="SetFloat"/>), as sound settings screens use them.
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer") : base(name)
    {
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under a parent (the master when none).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>The groups whose path from the master ("Master/Music/Battle") contains the text.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        return _groups.Where(g => PathOf(g).Contains(subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Names a group's volume as a parameter.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Sets an exposed volume in decibels (-80 and below is silence); false when no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.Volume = decibels <= -80 ? 0 : MathF.Pow(10, decibels / 20);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0;
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        decibels = g.Volume <= 0 ? -80 : 20 * MathF.Log10(g.Volume);
        return true;
    }

    /// <summary>
    /// A mixer described among the built-in resources (".mixer.json"):
    /// <c>{ "groups": [ { "name": "Music", "parent": "Master" } ], "exposed": { "MusicVolume": "Music" } }</c>,
    /// groups in order, each under the master or a group listed before it; null, with the reason logged, when malformed.
    /// </summary>
    internal static Asset? FromJson(string path, byte[] json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var mixer = new AudioMixer(path);
            var byName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal) { ["Master"] = mixer.Master };
            if (doc.RootElement.TryGetProperty("groups", out var groups))
            {
                foreach (var g in groups.EnumerateArray())
                {
                    string name = g.GetProperty("name").GetString() ?? throw new FormatException("a group has no name");
                    string parent = g.TryGetProperty("parent", out var p) ? p.GetString() ?? "Master" : "Master";
                    if (!byName.TryGetValue(parent, out var parentGroup)) throw new FormatException($"group '{name}' names the unknown parent '{parent}'");
                    if (!byName.TryAdd(name, mixer.AddGroup(name, parentGroup))) throw new FormatException($"the group name '{name}' repeats");
                }
            }
            if (doc.RootElement.TryGetProperty("exposed", out var exposed))
            {
                foreach (var e in exposed.EnumerateObject())
                {
                    string group = e.Value.GetString() ?? "";
                    if (!byName.TryGetValue(group, out var target)) throw new FormatException($"parameter '{e.Name}' names the unknown group '{group}'");
                    mixer.ExposeVolume(e.Name, target);
                }
            }
            return mixer;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Audio mixer '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string PathOf(AudioMixerGroup g) => g.Parent is null ? g.Name : PathOf(g.Parent) + "/" + g.Name;
}
