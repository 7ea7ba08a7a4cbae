namespace Nightreel;

/// <summary>Reads the stored evidence record ("key True;key False;...") the progress screens summarise.</summary>
public static class EvidenceRecord
{
    /// <summary>Entries found ("True") and not found ("False"); pieces that are not exactly two words count as neither.</summary>
    public static (int Found, int Missed) Count(string? record)
    {
        var found = 0;
        var missed = 0;
        if (string.IsNullOrEmpty(record))
        {
            return (0, 0);
        }

        foreach (var piece in record.Split(';'))
        {
            var parts = piece.Split(' ');
            if (parts.Length != 2)
            {
                continue;
            }

            if (parts[1] == "True")
            {
                found++;
            }
            else if (parts[1] == "False")
            {
                missed++;
            }
        }

        return (found, missed);
    }

    /// <summary>Found ÷ (found + missed) × 100; 0 when the record holds no entry at all, never NaN.</summary>
    public static float Percent(int found, int missed) => found + missed == 0 ? 0f : found * 100f / (found + missed);
}
