namespace Insights;

/// <summary>
/// One analytics event as a device recorded it: a line of its <c>analytics.jsonl</c>, with the
/// number the device gave it. <paramref name="Id"/> is unique per device and grows with every
/// event, so (device, id) names an event wherever it travels and a batch sent twice is stored once.
/// </summary>
public sealed record DeviceEvent(long Id, DateTimeOffset Time, string Vendor, string Name, string Param);

/// <summary>
/// Events of one device, as the game uploads them or as a tool reads them from the device's file.
/// <paramref name="Version"/> is the app version that recorded them.
/// </summary>
public sealed record EventBatch(string Device, string App, string Version, IReadOnlyList<DeviceEvent> Events);

/// <summary>What storing a batch did: events new to the store, and events it already held.</summary>
public readonly record struct StoreResult(int Stored, int AlreadyStored);
