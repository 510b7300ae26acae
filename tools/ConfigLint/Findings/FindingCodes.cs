/*
 * Defines the fixed set of finding kinds as static FindingCode records, each built by one of two
 * private helpers that set its severity. A caller passes one of these records to
 * FindingSink.Report, and Finding then takes its severity and printed id from it, so the helper
 * chosen here decides whether a finding counts as an error or a warning. The list of all codes is
 * written out by hand and feeds --list-codes, so a new code has to be added there too. Static
 * initializers run in textual order: the lists must stay below the fields they gather, or they
 * would hold nulls.
 */
namespace ConfigLint.Findings;

/// <summary>
/// Every kind of finding. Codes are stable: a code is never reused for a different meaning.
/// Errors are what makes the SDK refuse a file, stop applying it, or refuse an entry; warnings
/// are what it accepts but silently treats differently from what the file seems to say.
/// </summary>
internal static class FindingCodes
{
    // Any file.
    public static readonly FindingCode NotJson = Error("CL001", "not valid JSON");
    /// <summary>
    /// A root such as [] is valid JSON, but ConfigFile.Root is null for it, so LintSubject exposes
    /// no configuration for that file.
    /// </summary>
    public static readonly FindingCode NotObject = Error("CL002", "the file is not a JSON object");
    /// <summary>
    /// JsonSourceObject.Get and Member stop at the first occurrence, so a repeat can be seen only
    /// by walking Members.
    /// </summary>
    public static readonly FindingCode DuplicateKey = Error("CL003", "a key given twice in one object");
    public static readonly FindingCode UnknownKey = Warning("CL004", "a key nothing reads");
    /// <summary>
    /// SdkText.Read returns null here just as it does for a missing key; only the value's Kind
    /// tells the two apart.
    /// </summary>
    public static readonly FindingCode TextNotScalar = Error("CL005", "an object or array where text is read");
    /// <summary>
    /// SdkText.Read still yields the raw JSON text, for example "12" for 12 or "true" for true, so
    /// the value remains usable as text.
    /// </summary>
    public static readonly FindingCode TextNotString = Warning("CL006", "a number or boolean where text is read");

    // Ad configuration: structure the ad manager raises an error for, or refuses.
    public static readonly FindingCode ListMissing = Error("CL010", "\"vendorList\" or \"placeList\" missing");
    public static readonly FindingCode ListNotArray = Error("CL011", "a list that is not an array");
    public static readonly FindingCode EntryNotObject = Error("CL012", "a list entry that is not an object");
    /// <summary>
    /// JsonSourceObject.Get gives null for JSON null as well as for a missing key, and Int32Value
    /// is null for 1.5 or for 2147483648, which is one above the 32-bit maximum.
    /// </summary>
    public static readonly FindingCode LaunchTimeInvalid = Error("CL013", "\"launchTime\" missing or not an integer");
    public static readonly FindingCode ShowInvalid = Error("CL014", "\"show\" missing or not true/false");
    public static readonly FindingCode AdLimitInvalid = Error("CL015", "\"loadSecond\" or \"showTimes\" missing or not an integer");

    // Ad configuration: networks.
    public static readonly FindingCode VendorNameMissing = Error("CL020", "a network entry without \"name\"");
    public static readonly FindingCode TopOnAppIdWithoutKey = Error("CL021", "a TopOn \"appid\" without \"|\"");
    public static readonly FindingCode VendorListedTwice = Warning("CL022", "a network listed twice");
    public static readonly FindingCode VendorWithoutAdapter = Warning("CL023", "a network that is registered but never initialized");
    public static readonly FindingCode NotInitInvalid = Error("CL024", "\"notinit\" not true/false");

    // Ad configuration: positions.
    public static readonly FindingCode PlacementNameMissing = Error("CL030", "a placement without \"name\"");
    public static readonly FindingCode PlacementGivenTwice = Warning("CL031", "a position name given twice");
    /// <summary>
    /// AdVocabulary.TypeCode compares exactly, so "banner" in lower case yields TypeSplash (1) and
    /// not TypeBanner (2).
    /// </summary>
    public static readonly FindingCode UnknownPlaceType = Warning("CL032", "an unknown \"type\" (becomes Splash)");
    public static readonly FindingCode UnknownPlayModel = Warning("CL033", "an unknown \"playModel\" (becomes Priority)");
    public static readonly FindingCode PlacementWithoutAdList = Warning("CL034", "a placement without \"adList\"");
    /// <summary>
    /// The four types named are those AdVocabulary.HasControllerClass accepts. This code is about a
    /// list that is there but empty, whereas CL034 is about one that is absent.
    /// </summary>
    public static readonly FindingCode PositionWithoutUnits = Warning("CL035", "a banner, interstitial, rewarded or full-video position with an empty \"adList\"");

    // Ad configuration: ad entries the placement factory refuses, and the keys adapters read.
    public static readonly FindingCode SourceMissing = Error("CL040", "an ad entry without \"source\"");
    public static readonly FindingCode SourceUnknown = Error("CL041", "an ad entry with an unknown \"source\"");
    /// <summary>
    /// Differs from CL041 in that the network name itself is a known one and only its entry in the
    /// ad configuration's network list is lacking.
    /// </summary>
    public static readonly FindingCode SourceNotListed = Error("CL042", "an ad entry whose network is not in \"vendorList\"");
    public static readonly FindingCode SourceWithoutAppId = Error("CL043", "an ad entry whose network has no usable \"appid\"");
    /// <summary>
    /// Of the codes TypeCode can return, only splash has no controller class. A misspelled "type"
    /// therefore ends up here too: "banner" becomes 1, and HasControllerClass(1) is false.
    /// </summary>
    public static readonly FindingCode TypeWithoutController = Error("CL044", "an ad entry in a position type without a controller class");
    public static readonly FindingCode AdIdMissing = Warning("CL045", "an ad entry without \"adid\"");
    public static readonly FindingCode BannerPositionValue = Warning("CL046", "a \"bannerPosition\" other than \"TopCenter\"/\"BottomCenter\"");
    public static readonly FindingCode BannerPositionIgnored = Warning("CL047", "a \"bannerPosition\" no adapter reads");
    public static readonly FindingCode UnitListedTwice = Warning("CL048", "a TopOn or Unity unit listed by two ad entries of one kind");

    // Global configuration.
    public static readonly FindingCode FlagNotBoolean = Error("CL050", "\"debug\" or \"uselocal\" not true/false");
    public static readonly FindingCode DebugOn = Warning("CL051", "\"debug\" is true");
    public static readonly FindingCode PacingNotInteger = Error("CL052", "a pacing value that is not a decimal integer");
    /// <summary>
    /// Needs both files: PacingKey.Parse splits "advertparam_main_lowerlevel" into placement "main"
    /// and suffix "lowerlevel", and the placement names come from the ad configuration.
    /// </summary>
    public static readonly FindingCode PacingUnknownPlacement = Warning("CL053", "a pacing key for a placement not in \"placeList\"");
    /// <summary>
    /// PacingKey.Parse returns null for such a key. "advertparam_lowerlevel" has 22 characters, but
    /// lead and tail alone take 12 + 11 = 23 and the key must be longer, so a key without a
    /// placement does not match.
    /// </summary>
    public static readonly FindingCode PacingKeyNeverRead = Warning("CL054", "an \"advertparam\" key of no known form");

    // Text ids of the scenes and the code against the string tables (--texts).
    public static readonly FindingCode TextIdMissing = Error("CL060", "a text id that no string table has: the screen shows the raw id");
    public static readonly FindingCode TextColumnEmpty = Warning("CL061", "a text id with a text in one language and an empty other column");

    /// <summary>All codes in code order.</summary>
    public static IReadOnlyList<FindingCode> All { get; } =
    [
        NotJson, NotObject, DuplicateKey, UnknownKey, TextNotScalar, TextNotString,
        ListMissing, ListNotArray, EntryNotObject, LaunchTimeInvalid, ShowInvalid, AdLimitInvalid,
        VendorNameMissing, TopOnAppIdWithoutKey, VendorListedTwice, VendorWithoutAdapter, NotInitInvalid,
        PlacementNameMissing, PlacementGivenTwice, UnknownPlaceType, UnknownPlayModel, PlacementWithoutAdList, PositionWithoutUnits,
        SourceMissing, SourceUnknown, SourceNotListed, SourceWithoutAppId, TypeWithoutController, AdIdMissing,
        BannerPositionValue, BannerPositionIgnored, UnitListedTwice,
        FlagNotBoolean, DebugOn, PacingNotInteger, PacingUnknownPlacement, PacingKeyNeverRead,
        TextIdMissing, TextColumnEmpty,
    ];

    /// <summary>The codes of the text-id check; every other code is about a configuration file.</summary>
    public static IReadOnlyList<FindingCode> TextCodes { get; } = [TextIdMissing, TextColumnEmpty];

    /// <summary>
    /// Used for kinds that should make the run end with exit code 1.
    /// </summary>
    private static FindingCode Error(string id, string summary) => new(id, Severity.Error, summary);

    /// <summary>
    /// Used for kinds that are printed and counted but leave the exit code at 0.
    /// </summary>
    private static FindingCode Warning(string id, string summary) => new(id, Severity.Warning, summary);
}
