namespace Platform.Device;

/// <summary>Which game this is: its package name and version.</summary>
public sealed record AppIdentity(string PackageName, string Version);
