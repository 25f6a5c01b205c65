using System.Text;
using Engine;

namespace LuaFramework;

/// <summary>A request's form fields as a flat [name0, value0, name1, value1, ...] list in the caller's order.</summary>
[ScriptExport]
public class WWWDataBody
{
    public List<string> datas = new();

    public void Add(string key, string v)
    {
        datas.Add(key);
        datas.Add(v);
    }

    public string[] ToArray() => datas.ToArray();

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i + 1 < datas.Count; i += 2) sb.Append("\n\t").Append(datas[i]).Append(" : ").Append(datas[i + 1]);
        return sb.ToString();
    }
}
