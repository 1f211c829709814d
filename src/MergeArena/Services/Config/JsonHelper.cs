using MergeArena.Engine.Json;

namespace MergeArena.Services.Config;

/// <summary>Reads a JSON text whose top level is an array.</summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] data;
    }

    public static T[] GetArray<T>(string json)
    {
        string newJson = "{\"data\":" + json + "}";
        Wrapper<T> wrapper = JsonMapper.FromJson<Wrapper<T>>(newJson);
        return wrapper.data;
    }
}
