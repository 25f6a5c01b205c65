using Engine;
using Engine.UI;

/// <summary>Rewrites every change of its input field into the full-width punctuation used for display.</summary>
public class InputStringChange : Behaviour
{
    public InputField? _input;

    protected override void Start()
    {
        _input = GetComponent<InputField>();
        if (_input == null) return;
        var field = _input;
        // A converted text converts to itself, so setting it back raises no further change.
        field.onValueChanged.AddListener(s => field.text = UIUtil.ChangeString(s, ""));
    }
}
