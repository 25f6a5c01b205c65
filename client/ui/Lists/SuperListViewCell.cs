using Engine;

/// <summary>One cell of a <see cref="SuperListViewBase"/>: its kind (the template's name) and the data index it shows.</summary>
public class SuperListViewCell : Behaviour
{
    public static string InvaildCellName = "invaildCell";
    public static int INVALID_INDEX = -1;

    public int index = INVALID_INDEX;
    public string type = "";

    /// <summary>Back to the cache: no index, hidden, and named so a stray reference is easy to spot.</summary>
    public virtual void SetInvalid()
    {
        index = INVALID_INDEX;
        gameObject.SetActive(false);
        gameObject.name = InvaildCellName;
    }
}
