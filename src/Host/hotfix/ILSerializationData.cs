using Engine;

namespace Pravek.Json.HostILFun;

/// <summary>Named engine-object references set up in a scene and read by hot-fix code by name.</summary>
public class ILSerializationData : Behaviour, ISceneSerializationHooks
{
    /// <summary>The stored form, one row per name.</summary>
    public List<KeyValue> listData = new();

    Dictionary<string, EngineObject?> _dict = new();

    /// <summary>The working form; changes reach the stored form at the next store.</summary>
    public Dictionary<string, EngineObject?> dict => _dict;

    [Serializable]
    public class KeyValue
    {
        public string name = "";
        public EngineObject? target;
    }

    public void BeforeStore()
    {
        listData.Clear();
        foreach (var (k, v) in _dict) listData.Add(new KeyValue { name = k, target = v });
    }

    public void AfterRestore()
    {
        _dict = new Dictionary<string, EngineObject?>();
        var repeat = 0;
        foreach (var row in listData)
        {
            if (_dict.ContainsKey(row.name))
            {
                repeat++;
                // A suffixed key that is itself taken gets further suffixes, so that no row is dropped.
                var key = row.name + "(" + repeat + ")";
                while (_dict.ContainsKey(key)) key += "(" + repeat + ")";
                _dict.Add(key, null);
            }
            else _dict.Add(row.name, row.target);
        }
    }
}
