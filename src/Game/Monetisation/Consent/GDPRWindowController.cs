using System.Numerics;
using Engine;
using Engine.UI;

namespace Consent;

/// <summary>
/// The consent dialog: a header, the agreement text, two link buttons and the accept button. A dialog
/// fills either its rich-text labels or its plain ones, whichever set its look was built with.
/// </summary>
public class GDPRWindowController : Behaviour
{
    public Label? _headerText, _gdprText, _termsText, _privacyText, _acceptText;
    public Label? _headerTextUnity, _gdprTextUnity, _termsTextUnity, _privacyTextUnity, _acceptTextUnity;
    public Button? _acceptButton, _termsButton, _privacyButton;

    private string _linkTerms = "", _linkPrivacy = "";

    public void Initialize(Action onAccept, string headerText, string mainText, string termsButton, string privacyButton,
        string linkTerms, string linkPrivacy, string accept)
    {
        if (_headerText is not null) Fill(_headerText, _gdprText, _termsText, _privacyText, _acceptText);
        else Fill(_headerTextUnity, _gdprTextUnity, _termsTextUnity, _privacyTextUnity, _acceptTextUnity);
        InitializeWithoutLocalization(onAccept, linkTerms, linkPrivacy);

        void Fill(Label? header, Label? main, Label? terms, Label? privacy, Label? acceptLabel)
        {
            if (header is not null) header.Text = headerText;
            if (main is not null) main.Text = mainText;
            if (terms is not null) terms.Text = termsButton;
            if (privacy is not null) privacy.Text = privacyButton;
            if (acceptLabel is not null) acceptLabel.Text = accept;
        }
    }

    public void InitializeWithoutLocalization(Action onAccept, string linkTerms, string linkPrivacy)
    {
        _linkTerms = linkTerms;
        _linkPrivacy = linkPrivacy;
        AddOnClickListener(onAccept);
        // The browser refuses anything but an absolute http or https address, so a bad link in the
        // settings opens nothing rather than a file or a program.
        _termsButton?.Clicked.AddListener(OpenTerms);
        _privacyButton?.Clicked.AddListener(OpenPrivacy);
    }

    public void AddOnClickListener(Action onConfirmed) => _acceptButton?.Clicked.AddListener(onConfirmed);

    private void OpenTerms() => Browser.Open(_linkTerms);

    private void OpenPrivacy() => Browser.Open(_linkPrivacy);

    // The buttons belong to the dialog's own objects, but the accept listeners are the caller's.
    protected override void OnDestroyed()
    {
        _acceptButton?.Clicked.RemoveAllListeners();
        _termsButton?.Clicked.RemoveListener(OpenTerms);
        _privacyButton?.Clicked.RemoveListener(OpenPrivacy);
    }

    /// <summary>
    /// The dialog over everything else on screen, with its labels empty until initialised.
    /// <paramref name="plainText"/> builds it with plain labels instead of rich-text ones.
    /// </summary>
    public static GDPRWindowController Build(bool plainText)
    {
        var canvas = UiFactory.CreateScreenCanvas("ConsentDialog", sortOrder: 100);
        var panel = UiFactory.CreatePanel(canvas.SceneObject, "Panel", new Vector2(860f, 620f), backdrop: true);
        var dark = UiFactory.TextDark;
        var header = UiFactory.CreateLabel(panel.SceneObject, "Header", "", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(760f, 80f), 50f, dark);
        header.Bold = true;
        // Positions are of the edge nearest each anchor: texts hang from the top, buttons stand on the bottom.
        var main = UiFactory.CreateLabel(panel.SceneObject, "Text", "", new Vector2(0.5f, 1f), new Vector2(0f, -135f), new Vector2(740f, 170f), 32f, dark);
        var terms = UiFactory.CreateButton(panel.SceneObject, "Terms", "", new Vector2(0.5f, 0f), new Vector2(-190f, 170f), new Vector2(330f, 100f), new Color(0.36f, 0.5f, 0.78f));
        var privacy = UiFactory.CreateButton(panel.SceneObject, "Privacy", "", new Vector2(0.5f, 0f), new Vector2(190f, 170f), new Vector2(330f, 100f), new Color(0.36f, 0.5f, 0.78f));
        var accept = UiFactory.CreateButton(panel.SceneObject, "Accept", "", new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(420f, 100f));
        foreach (var link in new[] { terms, privacy })
        {
            var caption = link.SceneObject.GetComponentInChildren<Label>()!;
            caption.Wrap = true;
            caption.FontSize = 30f;
        }

        var dialog = canvas.SceneObject.AddComponent<GDPRWindowController>();
        var labels = new[] { header, main, Caption(terms), Caption(privacy), Caption(accept) };
        foreach (var label in labels) label.RichText = !plainText;
        if (plainText)
            (dialog._headerTextUnity, dialog._gdprTextUnity, dialog._termsTextUnity, dialog._privacyTextUnity, dialog._acceptTextUnity) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
        else
            (dialog._headerText, dialog._gdprText, dialog._termsText, dialog._privacyText, dialog._acceptText) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
        (dialog._acceptButton, dialog._termsButton, dialog._privacyButton) = (accept, terms, privacy);
        // Tab, Enter and a pad reach the dialog's buttons too: the first start must not need a mouse.
        global::UI.MenuKeyboard.Build(canvas.SceneObject, panel.Transform.Parent!.SceneObject);
        return dialog;
    }

    private static Label Caption(Button button) => button.SceneObject.GetComponentInChildren<Label>()!;
}
