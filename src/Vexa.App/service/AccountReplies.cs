// Member names are the backend's JSON keys, letter for letter, so they break .NET naming rules on purpose.
#pragma warning disable IDE1006, CA1707

namespace Vexa.App.Service;

/// <summary>Success reply of "auth/login"; read by the field reader.</summary>
public sealed class LoginJsontoString
{
    public string? status { get; set; }
    public string? access_token { get; set; }
    public string? refresh_token { get; set; }
}

/// <summary>Reply of "auth/register" and failure reply of "auth/login".</summary>
public sealed class RegisterRoot
{
    public string? status { get; set; }
    public string? message { get; set; }
    public string? errorCode { get; set; }
}

/// <summary>Reply of the password recovery requests; same shape as <see cref="RegisterRoot"/>.</summary>
public sealed class ForgotPassRoot
{
    public string? status { get; set; }
    public string? message { get; set; }
    public string? errorCode { get; set; }
}
