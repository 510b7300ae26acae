/*
 * Walks the tree with an explicit stack, yielding each object before the objects inside it, and
 * does so lazily as the caller enumerates.
 */
using ConfigLint.Json;

namespace ConfigLint.Rules;

/// <summary>Visits every object of a JSON tree, nested ones included.</summary>
internal static class JsonWalk
{
    public static IEnumerable<JsonSourceObject> Objects(JsonSourceValue root)
    {
        var pending = new Stack<JsonSourceValue>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            JsonSourceValue value = pending.Pop();
            if (value is JsonSourceObject obj)
            {
                yield return obj;
                // Pushed last to first so that they pop in file order: of members a and b, a is on
                // top.
                for (int i = obj.Members.Count - 1; i >= 0; i--) pending.Push(obj.Members[i].Value);
            }
            else if (value is JsonSourceArray array)
            {
                for (int i = array.Items.Count - 1; i >= 0; i--) pending.Push(array.Items[i]);
            }
        }
    }
}
