using ConfigLint.Json;

namespace ConfigLint.Configs;

/// <summary>A network entry of "vendorList".</summary>
internal sealed class VendorEntry(JsonSourceObject entry)
{
    public JsonSourceObject Entry { get; } = entry;

    /// <summary>The network key as the ad manager reads it; null when missing.</summary>
    public string? Name { get; } = SdkText.Read(entry.Get(AdVocabulary.Name));

    /// <summary>The app id as the ad manager reads it; null when missing.</summary>
    public string? AppId { get; } = SdkText.Read(entry.Get(AdVocabulary.AppId));

    /// <summary>
    /// The app id the placement factory finds for this network: TopOn's must be "APPID|APPKEY",
    /// and the ad manager refuses TopOn without the "|", registering it with no app id.
    /// </summary>
    public string? UsableAppId => Name == AdVocabulary.TopOn && AppId?.Contains('|') != true ? null : AppId;

    /// <summary>Where messages point for this entry: its "name" value, or the entry itself.</summary>
    public SourcePosition Position => Entry.Get(AdVocabulary.Name)?.Position ?? Entry.Position;
}

/// <summary>A placement entry of "placeList", with what the ad manager makes of it.</summary>
internal sealed class PlacementEntry
{
    public PlacementEntry(JsonSourceObject entry, PlacementEntry? first)
    {
        Entry = entry;
        First = first;
        Name = SdkText.Read(entry.Get(AdVocabulary.Name));
        TypeText = SdkText.Read(entry.Get(AdVocabulary.PlaceType));
        OwnTypeCode = AdVocabulary.TypeCode(TypeText);
        AdEntries = AdConfig.ObjectsOf(entry.Get(AdVocabulary.AdList));
    }

    public JsonSourceObject Entry { get; }

    /// <summary>The position name; null when missing.</summary>
    public string? Name { get; }

    /// <summary>The "type" text as read; null when missing.</summary>
    public string? TypeText { get; }

    /// <summary>The ad type code this entry's own "type" maps to.</summary>
    public int OwnTypeCode { get; }

    /// <summary>The earlier entry with the same name, when this one repeats it; null otherwise.</summary>
    public PlacementEntry? First { get; }

    /// <summary>
    /// The type of the placement the entry's ads are added to: a repeated name keeps the first
    /// entry's type, so its ads are built for that one.
    /// </summary>
    public PlacementEntry TypeSource => First ?? this;

    /// <summary>The object entries of "adList" (none when it is missing or not an array).</summary>
    public IReadOnlyList<JsonSourceObject> AdEntries { get; }

    /// <summary>Whether the ad manager creates (or reuses) a placement for this entry.</summary>
    public bool IsCreated => !string.IsNullOrEmpty(Name);
}

/// <summary>
/// "adcfg.json" as the ad manager reads it: the networks it registers, with the app id each
/// ends up with, and the placements with their ad entries. Values the manager cannot use are
/// left out here; the structure rule reports them.
/// </summary>
internal sealed class AdConfig
{
    private readonly Dictionary<string, VendorEntry> _registered = new(StringComparer.Ordinal);

    public AdConfig(ConfigFile file)
    {
        ArgumentNullException.ThrowIfNull(file.Root);
        File = file;
        Root = file.Root;
        Vendors = [.. ObjectsOf(Root.Get(AdVocabulary.VendorList)).Select(entry => new VendorEntry(entry))];
        foreach (VendorEntry vendor in Vendors)
        {
            // Every entry with a network key is registered, the later one replacing the earlier.
            if (!string.IsNullOrEmpty(vendor.Name)) _registered[vendor.Name] = vendor;
        }

        var placements = new List<PlacementEntry>();
        var firstByName = new Dictionary<string, PlacementEntry>(StringComparer.Ordinal);
        foreach (JsonSourceObject entry in ObjectsOf(Root.Get(AdVocabulary.PlaceList)))
        {
            string? name = SdkText.Read(entry.Get(AdVocabulary.Name));
            PlacementEntry? first = name is not null && firstByName.TryGetValue(name, out PlacementEntry? earlier) ? earlier : null;
            var placement = new PlacementEntry(entry, first);
            if (placement.IsCreated && first is null) firstByName[name!] = placement;
            placements.Add(placement);
        }
        Placements = placements;
    }

    public ConfigFile File { get; }

    public JsonSourceObject Root { get; }

    public IReadOnlyList<VendorEntry> Vendors { get; }

    public IReadOnlyList<PlacementEntry> Placements { get; }

    /// <summary>The names of the positions the manager builds.</summary>
    public IEnumerable<string> PlacementNames => Placements.Where(p => p.IsCreated && p.First is null).Select(p => p.Name!);

    /// <summary>Every ad entry that is an object, with the placement entry it is listed under.</summary>
    public IEnumerable<(PlacementEntry Placement, JsonSourceObject Entry)> AdEntries =>
        Placements.SelectMany(p => p.AdEntries.Select(entry => (p, entry)));

    /// <summary>
    /// Whether the placement factory builds a controller for an ad entry of a placement: a network
    /// with adapters, registered with a usable app id, in a position whose type has a controller class.
    /// </summary>
    public bool IsBuilt(PlacementEntry placement, JsonSourceObject entry)
    {
        string? source = SdkText.Read(entry.Get(AdVocabulary.Source));
        return source is not null
            && AdVocabulary.Networks.Contains(source)
            && !string.IsNullOrEmpty(RegisteredVendor(source)?.UsableAppId)
            && AdVocabulary.HasControllerClass(placement.TypeSource.OwnTypeCode);
    }

    /// <summary>The entry whose app id the manager keeps for a network key (the last one listed); null when not listed.</summary>
    public VendorEntry? RegisteredVendor(string source) => _registered.GetValueOrDefault(source);

    /// <summary>The object elements of an array value; none for anything else.</summary>
    internal static IReadOnlyList<JsonSourceObject> ObjectsOf(JsonSourceValue? list) =>
        list is JsonSourceArray array ? [.. array.Items.OfType<JsonSourceObject>()] : [];
}
