// Member names are the backend's JSON keys, letter for letter, so they break .NET naming rules on purpose.
#pragma warning disable IDE1006, CA1707

namespace Vexa.App.Service;

/// <summary>Body of "auth/login"; written by the field writer.</summary>
public sealed class JsonConvertLogin
{
    public JsonConvertLogin()
    {
    }

    public JsonConvertLogin(string? email, string? password)
    {
        this.email = email;
        this.password = password;
    }

    public string? email { get; set; }
    public string? password { get; set; }
}

/// <summary>Body of "openAi/transcribe"; written by the field writer.</summary>
public sealed class TranscribesAudio
{
    public string? languageCode { get; set; }
    public int sampleRateHertz { get; set; }
    /// <summary>Base64 of the whole WAV file.</summary>
    public string? audioContent { get; set; }
}

/// <summary>Body of a conversation turn; written by the general writer.</summary>
public sealed class ConversationJsonToString
{
    public string? question { get; set; }

    /// <summary>The chat's language ("en-US", "tr-TR"), the one recordings are sent in, so the answer and its voice follow it.</summary>
    public string? languageCode { get; set; }
}

/// <summary>Body of a drawing request; written by the general writer.</summary>
public sealed class DrawRequestJsonToString
{
    /// <summary>The question without its "/draw" prefix.</summary>
    public string? prompt { get; set; }
}

/// <summary>Body of "auth/register"; written by the field writer, so an unset referral goes out as "".</summary>
public sealed class JsonConvertRegister
{
    public JsonConvertRegister(string? name, string? email, string? password, string? passwordConfirm, string? lang)
    {
        this.name = name;
        this.email = email;
        this.password = password;
        this.passwordConfirm = passwordConfirm;
        this.lang = lang;
    }

    public JsonConvertRegister(string? name, string? email, string? password, string? passwordConfirm, string? lang, string? refererId)
        : this(name, email, password, passwordConfirm, lang)
    {
        this.refererId = refererId;
    }

    public string? name { get; set; }
    public string? email { get; set; }
    public string? password { get; set; }
    public string? passwordConfirm { get; set; }
    public string? lang { get; set; }
    public string? refererId { get; set; }
}

/// <summary>Body of "auth/forgotpass", "auth/emailresend" and "auth/updatepassword"; written by the field writer.</summary>
public sealed class JsonConvertForgot
{
    /// <summary>For the forgot and resend requests; the other three go out as "".</summary>
    public JsonConvertForgot(string? email)
    {
        this.email = email;
    }

    public JsonConvertForgot(string? email, string? passwordUpdateCode, string? password, string? passwordConfirm)
        : this(email)
    {
        this.passwordUpdateCode = passwordUpdateCode;
        this.password = password;
        this.passwordConfirm = passwordConfirm;
    }

    public string? email { get; set; }
    public string? passwordUpdateCode { get; set; }
    public string? password { get; set; }
    public string? passwordConfirm { get; set; }
}
