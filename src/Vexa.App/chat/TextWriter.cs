using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>Types a text into a field one character at a time, at most one per frame.</summary>
public class TextWriter : Component
{
    public Text? uiText;
    public string textToWrite = "";
    public int characterIndex;
    public float timePerCharacter;
    public float timer;

    public void AddWriter(Text? uiText, string? textToWrite, float timePerCharacter)
    {
        this.uiText = uiText;
        this.textToWrite = textToWrite ?? "";
        this.timePerCharacter = timePerCharacter;
        characterIndex = 0;
    }

    protected override void Update()
    {
        if (uiText is null) return;
        timer -= Time.DeltaTime;
        if (timer > 0) return;
        timer += timePerCharacter;
        characterIndex++;
        uiText.Content = textToWrite[..Math.Min(characterIndex, textToWrite.Length)];
        if (characterIndex >= textToWrite.Length) uiText = null;
    }
}

/// <summary>The assistant's speech box: types the tutorial's lines.</summary>
public class UI_Assistant : Component
{
    public const float SecondsPerCharacter = 0.045f;

    public TextWriter? textwriter;
    public Text? messageText;

    protected override void Awake()
    {
        messageText = Node.Find("message/messageText") as Text;
    }

    public void DisplayText(string TexttoDisplay) => textwriter?.AddWriter(messageText, TexttoDisplay, SecondsPerCharacter);
}

/// <summary>A modal message window with a title and a body.</summary>
public class Popupwindow : Component
{
    public Text? Title;
    public Text? Body;
    public Button? Ok;
    public Button? Close;

    public void TitleText(string text)
    {
        if (Title is not null) Title.Content = text;
    }

    public void BodyText(string text)
    {
        if (Body is not null) Body.Content = text;
    }

    public void CloseWindow() => Node.SetActive(false);
}
