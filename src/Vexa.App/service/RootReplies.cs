// Member names are the backend's JSON keys, letter for letter, so they break .NET naming rules on purpose.
#pragma warning disable IDE1006, CA1707

using System.Text.Json;

namespace Vexa.App.Service;

/// <summary>Envelope of the conversation, drawing, transcription, allowance, reward and wheel replies.</summary>
public sealed class Root
{
    public string? status { get; set; }
    public Data? data { get; set; }
}

/// <summary>Union of every payload carried by <see cref="Root"/>; each operation fills only its own members.</summary>
public sealed class Data
{
    public List<Bot?>? bots { get; set; }
    public string? conversationId { get; set; }
    public int conversationQuestionNumber { get; set; }
    public AiResponse? aiResponse { get; set; }
    public Drawing? drawing { get; set; }
    public AudioContent? audioContent { get; set; }
    public Transcription? transcription { get; set; }
    public int userOpenAiLimit { get; set; }
    /// <summary>Kept as text: its form is the backend's and it is only parsed when the allowance is 0.</summary>
    public string? questionComeBack { get; set; }
    public string? lastWheelTurn { get; set; }
    public Price? price { get; set; }
}

public sealed class AiResponse
{
    public string? id { get; set; }
    public string? @object { get; set; }
    public int created { get; set; }
    public string? model { get; set; }
    public List<Choice?>? choices { get; set; }
    public Usage? usage { get; set; }
}

public sealed class Choice
{
    public string? text { get; set; }
    public int index { get; set; }
    /// <summary>Never used; held raw because the backend sends null, numbers, objects or arrays here.</summary>
    public JsonElement? logprobs { get; set; }
    public string? finish_reason { get; set; }
}

public sealed class Usage
{
    public int prompt_tokens { get; set; }
    public int completion_tokens { get; set; }
    public int total_tokens { get; set; }
}

public sealed class Drawing
{
    public float time { get; set; }
    public string? download_id { get; set; }
}

public sealed class AudioContent
{
    /// <summary>Base64 of a 16-bit PCM WAV file.</summary>
    public string? audioContent { get; set; }
}

public sealed class Transcription
{
    public List<Result?>? results { get; set; }
    public string? totalBilledTime { get; set; }
    public string? requestId { get; set; }
}

public sealed class Result
{
    public List<Alternative?>? alternatives { get; set; }
    public string? resultEndTime { get; set; }
    public string? languageCode { get; set; }
}

public sealed class Alternative
{
    public string? transcript { get; set; }
    public double confidence { get; set; }
}

public sealed class Bot
{
    public string? id { get; set; }
    public string? name { get; set; }
    public string? story { get; set; }
    public string? created_at { get; set; }
    public string? updated_at { get; set; }
}

/// <summary>A prize of the wheel.</summary>
public sealed class Price
{
    public int price { get; set; }
    public int probability { get; set; }
    public int position { get; set; }
}
