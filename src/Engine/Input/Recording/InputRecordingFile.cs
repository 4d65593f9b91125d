using System.Text;
using Engine.Storage;

namespace Engine.Input;

/// <summary>Recordings on disk: saved in one atomic write, read only from a regular file of bounded size.</summary>
public static class InputRecordingFile
{
    public static void Save(string path, InputRecording recording) =>
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(InputRecordingFormat.Write(recording)));

    /// <summary>False with a message for a file that is missing, not a file, unreadable, too large or not a valid recording.</summary>
    public static bool TryLoad(string path, out InputRecording? recording, out string problem)
    {
        recording = null;
        switch (RegularFileReader.TryRead(path, InputRecordingFormat.MaxBytes, out var bytes, out var why))
        {
            case FileReadStatus.Read:
                break;
            case FileReadStatus.Missing:
                problem = "there is no such file";
                return false;
            default:
                problem = why;
                return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "not an input recording (the file is not UTF-8 text)";
            return false;
        }
        return InputRecordingFormat.TryParse(text, out recording, out problem);
    }
}
