using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Ties the name field's events to the name entry: every change is an edit, a short pause in
/// typing or Enter ends it and asks the board, Enter on a name the board has cleared confirms it,
/// Esc clears the field, and Tab takes the offer to play now while the board does not answer. The
/// field keeps the keyboard while the panel shows, so these are its keys.
/// </summary>
public sealed class NameEntryField : Behaviour
{
    public TextInput? Field;
    public AdminKey? Key;
    /// <summary>Seconds without typing after which the name counts as complete.</summary>
    public float PauseBeforeCheck = 0.6f;
    /// <summary>Shows how many characters are used of the most allowed.</summary>
    public UiText? Counter;

    float sinceEdit = -1f; // below 0: nothing waiting to be checked

    protected override void OnStart()
    {
        if (Field == null) return;
        Field.OnChanged = _ => Edited();
        Field.OnSubmit = _ => Submitted();
        Field.Focus();
        ShowCount();
    }

    protected override void OnFrame()
    {
        if (Field == null || Key == null) return;
        if (!Field.IsFocused) Field.Focus();
        if (Key.OffersPlayNow && Input.WasPressed(Engine.Key.Tab))
        {
            Key.PlayNow();
            return;
        }
        if (Input.WasPressed(Engine.Key.Escape) && Field.Text.Length > 0)
        {
            Field.Text = "";
            Edited();
        }
        if (sinceEdit < 0) return;
        sinceEdit += Time.UnscaledDelta;
        if (sinceEdit >= PauseBeforeCheck)
        {
            sinceEdit = -1f;
            Key.EndVerification();
        }
    }

    void Edited()
    {
        // "|" separates the board's fields: the board refuses it, so the field does not take it.
        if (Field!.Text.Contains('|')) Field.Text = Field.Text.Replace("|", "");
        ShowCount();
        Key?.PatchUsername();
        sinceEdit = 0f;
    }

    void Submitted()
    {
        if (Key == null) return;
        if (Key.CanConfirm && sinceEdit < 0) { Key.ConfirmPatchUser(); return; }
        sinceEdit = -1f;
        Key.EndVerification();
    }

    void ShowCount()
    {
        if (Counter == null || Field == null) return;
        Counter.Text = Field.Text.Length + " / " + AdminKey.MaxNameLength;
        Counter.Color = Field.Text.Length > AdminKey.MaxNameLength ? Palette.Blood : Palette.Ash;
    }
}
