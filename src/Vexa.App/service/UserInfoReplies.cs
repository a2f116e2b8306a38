// Member names are the backend's JSON keys, letter for letter, so they break .NET naming rules on purpose.
#pragma warning disable IDE1006, CA1707

namespace Vexa.App.Service;

/// <summary>Envelope of the "users/..." and "companies/..." replies.</summary>
public sealed class UserInfo
{
    public string? status { get; set; }
    public UserInfoData? data { get; set; }
}

public sealed class UserInfoData
{
    public UserInfoUser? user { get; set; }
    public string? membership { get; set; }
    public string? domain { get; set; }
    public CompanyInfoUser? company { get; set; }
}

public sealed class UserInfoUser
{
    public string? id { get; set; }
    public string? name { get; set; }
}

public sealed class CompanyInfoUser
{
    public string? name { get; set; }
    public string? domain { get; set; }
    public CompanyInfoProfile? profile { get; set; }
    public List<AiBots?>? aibots { get; set; }
}

/// <summary>Company branding; image members are paths relative to the files host.</summary>
public sealed class CompanyInfoProfile
{
    public string? logo { get; set; }
    public string? icon { get; set; }
    public string? primaryColor { get; set; }
    public string? secondaryColor { get; set; }
    public string? thirdColor { get; set; }
    public string? backgroundImage { get; set; }
}

public sealed class AiBots
{
    public string? id { get; set; }
    public string? name { get; set; }
    public string? created_at { get; set; }
    public string? updated_at { get; set; }
}
