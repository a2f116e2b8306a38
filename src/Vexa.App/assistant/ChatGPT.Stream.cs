using System.Collections;
using System.Text;
using System.Text.Json;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

/// <summary>
/// A streamed answer: its words are written into one bubble as they come, each spoken sentence
/// is queued and played after the one before, and the last event is handled as the ordinary reply.
/// </summary>
public partial class ChatGPT
{
    private readonly Queue<AudioClip> _sentences = new();
    private RoutineHandle? _sentencePlayer;
    private bool _sentencePose;

    // A reset starts a new generation: streams of an earlier one stop reading and let go of their connection.
    private int _answerGeneration;

    /// <summary>Sentences waiting for their turn to be spoken.</summary>
    public int QueuedSentences => _sentences.Count;

    /// <summary>Why a request failed, in the user's words: no connection, the service's fault, or the fallback.</summary>
    internal static Phrase FailureOf(int status, Phrase otherwise) => status switch
    {
        0 => Texts.ChatFailedOffline,
        >= 500 => Texts.ChatFailedServer,
        _ => otherwise,
    };

    private IEnumerator ReadAnswerStream(EventStreamRequest request, string? question, UIElement? bubble, int generation)
    {
        var words = new StringBuilder();
        UIElement? written = null;
        bool spoken = false;
        while (generation == _answerGeneration)
        {
            while (request.TryTake(out var e))
            {
                switch (e.Name)
                {
                    case "text":
                        var piece = ReadString(e.Data, "text");
                        if (string.IsNullOrEmpty(piece)) break;
                        words.Append(piece);
                        if (written is null) written = chat?.StartAnswer(words.ToString());
                        else chat?.WriteAnswer(written, words.ToString());
                        break;
                    case "audio":
                        // The first sentence of this answer cuts short what is left of an earlier one.
                        if (!spoken) StopSentences();
                        spoken |= QueueSentence(ReadString(e.Data, "audioContent"));
                        break;
                    case "done":
                        AnswerArrived(e.Data, question, bubble, written, spoken);
                        yield break;
                    case "error":
                        Host.Log.Info("The answer stream failed: " + (ReadString(e.Data, "message") ?? "no reason given"));
                        StopSentences();
                        AnswerFailed(Texts.ChatFailedServer, question, bubble, written);
                        yield break;
                }
            }
            if (request.Ended) break;
            yield return request.Next(() => generation != _answerGeneration);
        }
        if (generation != _answerGeneration) yield break;
        // Closed before its last event: what was written is not an answer.
        Host.Log.Info("The answer stream ended before its last event" + (request.Error is { } why ? ": " + why : "."));
        StopSentences();
        AnswerFailed(request.Error is null ? Texts.ChatFailedUnreadable : Texts.ChatFailedOffline, question, bubble, written);
    }

    /// <summary>A question that got no answer; a bubble a stream had begun is taken away (its indicator went with its first words).</summary>
    private void AnswerFailed(Phrase reason, string? question, UIElement? bubble, UIElement? written)
    {
        if (written is null)
        {
            QuestionFailed(reason, question, bubble);
            return;
        }
        StopSentences();
        chat?.RemoveAnswer(written);
        if (chat is null) return;
        Action? retry = question is null ? null : () => StartRoutine(AskAgain(question, bubble));
        chat.ShowFailure(reason.In(Host), retry, bubble);
    }

    /// <summary>Queues one sentence's audio; false when it makes no clip (logged, the text still stands).</summary>
    private bool QueueSentence(string? base64)
    {
        AudioClip clip;
        try
        {
            clip = GetClipFromBase64(base64);
        }
        catch (InvalidDataException e)
        {
            Host.Log.Info("A spoken sentence could not be played: " + e.Message);
            return false;
        }
        _sentences.Enqueue(clip);
        if (_sentencePlayer is null or { Finished: true })
        {
            var player = StartRoutine(PlaySentences());
            _sentencePlayer = player.Finished ? null : player;
        }
        return true;
    }

    /// <summary>One sentence after another on the voice's source, the speaking pose held while any plays.</summary>
    private IEnumerator PlaySentences()
    {
        try
        {
            while (_sentences.Count > 0 && myAudioSource is { } source)
            {
                var clip = _sentences.Dequeue();
                source.clip = clip;
                source.time = 0;
                source.Play();
                SetSentencePose(true);
                yield return Wait.Until(() => !source.isPlaying || !ReferenceEquals(source.clip, clip));
            }
        }
        finally
        {
            SetSentencePose(false);
        }
    }

    private void SetSentencePose(bool speaking)
    {
        if (_sentencePose == speaking) return;
        _sentencePose = speaking;
        m_AnimationControl?.CHatGptAnimatorTransationControl(speaking);
    }

    /// <summary>Stops the sentence being spoken and drops the ones waiting.</summary>
    public void StopSentences()
    {
        _sentences.Clear();
        if (_sentencePlayer is { Finished: false } player)
        {
            StopRoutine(player);
            _sentencePlayer = null;
            myAudioSource?.Stop();
        }
        SetSentencePose(false);
    }

    /// <summary>Answers being streamed stop and close their connections (a reset, leaving the chat).</summary>
    public void StopAnswerStreams()
    {
        _answerGeneration++;
        StopSentences();
    }

    /// <summary>One text member of an event's JSON data, or null when the data does not read as one.</summary>
    private string? ReadString(string json, string member)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (JsonException)
        {
            Host.Log.Info($"An answer stream event could not be read (its {member}).");
            return null;
        }
    }
}
