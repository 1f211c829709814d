using MergeArena.Engine.Json;

namespace MergeArena.Services.Config;

/// <summary>Writes an authored service record as indented JSON into the app's data folder (an authoring aid).</summary>
public static class JsonRecordFile
{
    /// <param name="emptyFormat">log line (with {0} for the text) when the record gives no text</param>
    /// <param name="writtenLine">log line after writing</param>
    /// <param name="pathFormat">log line (with {0} for the path) after writing</param>
    public static void Write(string fileName, object record, string emptyFormat, string writtenLine, string pathFormat)
    {
        string path = Application.dataPath + "/" + fileName;
        string text = JsonMapper.ToJson(record, true);
        if (string.IsNullOrEmpty(text))
        {
            Log.Write(string.Format(emptyFormat, text));
            return;
        }
        File.WriteAllText(path, text);
        Log.Write(writtenLine);
        Log.Write(string.Format(pathFormat, path));
    }
}
