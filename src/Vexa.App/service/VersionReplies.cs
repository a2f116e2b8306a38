// Member names are the backend's JSON keys, letter for letter, so they break .NET naming rules on purpose.
#pragma warning disable IDE1006, CA1707

namespace Vexa.App.Service;

/// <summary>Reply of "appVersion/" + bundle id. Shadows System.Version inside this namespace.</summary>
public sealed class Version
{
    public string? status { get; set; }
    public VersionData? data { get; set; }
}

public sealed class VersionData
{
    public App? app { get; set; }
}

/// <summary>The application's version record. Outside this namespace, qualify it: Vexa.App is also a namespace.</summary>
public sealed class App
{
    public string? id { get; set; }
    public string? created_at { get; set; }
    public string? updated_at { get; set; }
    public string? appBundleId { get; set; }
    public string? name { get; set; }
    public string? platform { get; set; }
    public string? minimumVersion { get; set; }
    public string? targetVersion { get; set; }
}
