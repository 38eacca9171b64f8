using System.Globalization;
using Battle.Interface;
using XlsxConvert.Auto.FunctionConf;

namespace Battle.Com.Configs;

/// <summary>The numbered tuning values of <c>FunctionConf_Function</c>.</summary>
public static class FunctionParameters
{
    /// <summary>The smallest deployment-cost gain for which the view shows its deployment-cost effect.</summary>
    public const int MinDeploymentCostEffectGain = 30101;

    /// <summary>
    /// The value of <paramref name="functionId"/>: its decimal text read as a number and truncated toward zero.
    /// A text that is not a finite number gives 0 and <paramref name="error"/>; a missing row gives 0 (the reader
    /// has logged the miss).
    /// </summary>
    public static int Read(IConfigReader reader, int functionId, out string? error)
    {
        error = null;
        FunctionConf_Function_Record? row = reader.GetRecord<FunctionConf_Function_Record>("FunctionId", functionId);
        if (row == null)
        {
            return 0;
        }

        if (TryParse(row.FunctionParameter, out int value))
        {
            return value;
        }

        error = string.Format(CultureInfo.InvariantCulture, "Function param parse error, functionId: {0}, value: {1}", functionId, row.FunctionParameter);
        return 0;
    }

    /// <summary>Reads a decimal text as a single-precision number and truncates it toward zero.</summary>
    public static bool TryParse(string text, out int value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) && float.IsFinite(number))
        {
            value = (int)number;
            return true;
        }

        value = 0;
        return false;
    }
}
