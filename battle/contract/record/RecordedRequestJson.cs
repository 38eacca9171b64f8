using System.Globalization;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Interface;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Records;

/// <summary>
/// The JSON of the recordable requests made of numbers and plain texts, written and read directly. A battle
/// records one of these per player command, and going through the general serialiser for each costs some
/// microseconds and a kilobyte. The texts are those the serialiser writes (compact, members in declaration
/// order); reading takes exactly that form and reports anything else (other spacing or letter case, extra
/// members, escapes, numbers out of range, ...) as not read, so that the serialiser reads it as before.
/// </summary>
internal static class RecordedRequestJson
{
    // Room for the longest text written here with a text member as long as a GUID and more; a longer one is
    // left to the serialiser.
    private const int BufferLength = 128;

    /// <summary>The request's JSON text, or false when its class (or a text in it) is left to the serialiser.</summary>
    public static bool TryWrite(IBattleRequest request, out string json)
    {
        var text = new Writer(stackalloc char[BufferLength]);
        Type type = request.GetType();
        if (type == typeof(CastSkillRequest))
        {
            text.Raw("{\"Id\":");
            text.Number(((CastSkillRequest)request).Id);
        }
        else if (type == typeof(RevokeGeneralRequest))
        {
            text.Raw("{\"Id\":");
            text.Number(((RevokeGeneralRequest)request).Id);
        }
        else if (type == typeof(PlaceCardRequest))
        {
            var place = (PlaceCardRequest)request;
            text.Raw("{\"_rotation\":");
            text.Number(place.Rotation.RawValue);
            text.Raw(",\"Id\":");
            text.Number(place.Id);
            text.Raw(",\"TileIndex\":");
            text.Number(place.TileIndex);
        }
        else if (type == typeof(SelectBuffOptionRequest))
        {
            var select = (SelectBuffOptionRequest)request;
            text.Raw("{\"Guid\":");
            text.Text(select.Guid);
            text.Raw(",\"BuffGroupId\":");
            text.Number(select.BuffGroupId);
            text.Raw(",\"BuffId\":");
            text.Number(select.BuffId);
        }
        else if (type == typeof(MarkGuideAsFinishedRequest))
        {
            var guide = (MarkGuideAsFinishedRequest)request;
            text.Raw("{\"GuideGroupId\":");
            text.Number(guide.GuideGroupId);
            text.Raw(",\"GuideId\":");
            text.Number(guide.GuideId);
        }
        else if (type == typeof(MarkIntroduceCameraEndRequest))
        {
            var camera = (MarkIntroduceCameraEndRequest)request;
            text.Raw("{\"DeviceId\":");
            text.Number(camera.DeviceId);
            text.Raw(",\"GeneralId\":");
            text.Number(camera.GeneralId);
        }
        else if (type == typeof(UpdateTimeScaleRequest))
        {
            var scale = (UpdateTimeScaleRequest)request;
            text.Raw("{\"_scale\":");
            text.Number(scale.Scale.RawValue);
            text.Raw(",\"Number\":");
            text.Number(scale.Number);
        }
        else if (type == typeof(ResetTimeScaleRequest))
        {
            text.Raw("{\"Number\":");
            text.Number(((ResetTimeScaleRequest)request).Number);
        }
        else if (type == typeof(PowerLevelUpRequest))
        {
            text.Raw("{\"GeneralId\":");
            text.Number(((PowerLevelUpRequest)request).GeneralId);
        }
        else if (type == typeof(QuitBattleRequest))
        {
            text.Raw("{");
        }
        else
        {
            json = string.Empty;
            return false;
        }

        text.Raw("}");
        return text.TryFinish(out json);
    }

    /// <summary>A new request of <paramref name="type"/> read from its JSON text, or null when the text is not in the form written here.</summary>
    public static BattleRequest? TryRead(Type type, ReadOnlySpan<char> json)
    {
        var text = new Reader(json);
        if (type == typeof(CastSkillRequest))
        {
            return text.Raw("{\"Id\":") && text.Number(out ulong id) && text.End()
                ? new CastSkillRequest { Id = id } : null;
        }

        if (type == typeof(RevokeGeneralRequest))
        {
            return text.Raw("{\"Id\":") && text.Number(out ulong id) && text.End()
                ? new RevokeGeneralRequest { Id = id } : null;
        }

        if (type == typeof(PlaceCardRequest))
        {
            if (text.Raw("{\"_rotation\":") && text.Number(out long rotation)
                && text.Raw(",\"Id\":") && text.Number(out ulong id)
                && text.Raw(",\"TileIndex\":") && text.Number(out int tileIndex) && text.End())
            {
                return new PlaceCardRequest { Id = id, TileIndex = tileIndex, Rotation = FixedPoint.FromRaw(rotation) };
            }

            return null;
        }

        if (type == typeof(SelectBuffOptionRequest))
        {
            return text.Raw("{\"Guid\":") && text.Text(out string? guid)
                && text.Raw(",\"BuffGroupId\":") && text.Number(out int groupId)
                && text.Raw(",\"BuffId\":") && text.Number(out int buffId) && text.End()
                ? new SelectBuffOptionRequest { Guid = guid, BuffGroupId = groupId, BuffId = buffId } : null;
        }

        if (type == typeof(MarkGuideAsFinishedRequest))
        {
            return text.Raw("{\"GuideGroupId\":") && text.Number(out int groupId)
                && text.Raw(",\"GuideId\":") && text.Number(out int guideId) && text.End()
                ? new MarkGuideAsFinishedRequest { GuideGroupId = groupId, GuideId = guideId } : null;
        }

        if (type == typeof(MarkIntroduceCameraEndRequest))
        {
            return text.Raw("{\"DeviceId\":") && text.Number(out int deviceId)
                && text.Raw(",\"GeneralId\":") && text.Number(out int generalId) && text.End()
                ? new MarkIntroduceCameraEndRequest { DeviceId = deviceId, GeneralId = generalId } : null;
        }

        if (type == typeof(UpdateTimeScaleRequest))
        {
            return text.Raw("{\"_scale\":") && text.Number(out long scale)
                && text.Raw(",\"Number\":") && text.Number(out int number) && text.End()
                ? new UpdateTimeScaleRequest { Scale = FixedPoint.FromRaw(scale), Number = number } : null;
        }

        if (type == typeof(ResetTimeScaleRequest))
        {
            return text.Raw("{\"Number\":") && text.Number(out int number) && text.End()
                ? new ResetTimeScaleRequest { Number = number } : null;
        }

        if (type == typeof(PowerLevelUpRequest))
        {
            return text.Raw("{\"GeneralId\":") && text.Number(out int generalId) && text.End()
                ? new PowerLevelUpRequest { GeneralId = generalId } : null;
        }

        if (type == typeof(QuitBattleRequest))
        {
            return text.Raw("{") && text.End() ? new QuitBattleRequest() : null;
        }

        return null;
    }

    /// <summary>
    /// A text member's characters that stand in the JSON as they are: printable ASCII but the quote and the
    /// backslash. The serialiser escapes the quote, the backslash and control characters, and this code
    /// leaves every other character to it too.
    /// </summary>
    private static bool IsPlain(char c) => c is >= ' ' and <= '~' and not '"' and not '\\';

    private ref struct Writer
    {
        private readonly Span<char> _chars;
        private int _length;
        private bool _failed;

        public Writer(Span<char> buffer)
        {
            _chars = buffer;
            _length = 0;
            _failed = false;
        }

        public void Raw(string text)
        {
            if (!_failed && text.AsSpan().TryCopyTo(_chars[_length..]))
            {
                _length += text.Length;
            }
            else
            {
                _failed = true;
            }
        }

        public void Number(int value) => Number((long)value);

        public void Number(long value)
        {
            if (value < 0)
            {
                Raw("-");
            }

            Number(value < 0 ? unchecked(0UL - (ulong)value) : (ulong)value);
        }

        /// <summary>Plain decimal digits, as the invariant format writes them.</summary>
        public void Number(ulong value)
        {
            int digits = 1;
            for (ulong rest = value / 10; rest != 0; rest /= 10)
            {
                digits++;
            }

            if (_failed || _length + digits > _chars.Length)
            {
                _failed = true;
                return;
            }

            for (int i = _length + digits - 1; i >= _length; i--)
            {
                _chars[i] = (char)('0' + (int)(value % 10));
                value /= 10;
            }

            _length += digits;
        }

        public void Text(string? value)
        {
            if (value == null)
            {
                Raw("null");
                return;
            }

            foreach (char c in value)
            {
                if (!IsPlain(c))
                {
                    _failed = true;
                    return;
                }
            }

            Raw("\"");
            Raw(value);
            Raw("\"");
        }

        public readonly bool TryFinish(out string json)
        {
            json = _failed ? string.Empty : new string(_chars[.._length]);
            return !_failed;
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<char> _text;
        private int _position;

        public Reader(ReadOnlySpan<char> text)
        {
            _text = text;
            _position = 0;
        }

        public bool Raw(string expected)
        {
            if (!_text[_position..].StartsWith(expected, StringComparison.Ordinal))
            {
                return false;
            }

            _position += expected.Length;
            return true;
        }

        /// <summary>The closing brace, and nothing after it.</summary>
        public bool End() => Raw("}") && _position == _text.Length;

        public bool Number(out ulong value)
        {
            value = 0;
            return Digits(out ReadOnlySpan<char> digits) && ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }

        public bool Number(out long value)
        {
            value = 0;
            return SignedDigits(out ReadOnlySpan<char> digits)
                && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }

        public bool Number(out int value)
        {
            value = 0;
            return SignedDigits(out ReadOnlySpan<char> digits)
                && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>A quoted text of plain characters, or the literal null.</summary>
        public bool Text(out string? value)
        {
            value = null;
            if (Raw("null"))
            {
                return true;
            }

            if (!Raw("\""))
            {
                return false;
            }

            int start = _position;
            while (_position < _text.Length && IsPlain(_text[_position]))
            {
                _position++;
            }

            if (!Raw("\""))
            {
                return false;
            }

            value = new string(_text[start..(_position - 1)]);
            return true;
        }

        // An integer as written: "0", or digits without a leading zero; a minus sign before a signed one other than 0.
        private bool SignedDigits(out ReadOnlySpan<char> digits)
        {
            int start = _position;
            if (_position < _text.Length && _text[_position] == '-')
            {
                _position++;
                if (_position < _text.Length && _text[_position] == '0')
                {
                    digits = default;
                    return false;
                }
            }

            bool read = Digits(out _);
            digits = _text[start.._position];
            return read;
        }

        private bool Digits(out ReadOnlySpan<char> digits)
        {
            int start = _position;
            while (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
            {
                _position++;
            }

            digits = _text[start.._position];
            return digits.Length > 0 && (digits[0] != '0' || digits.Length == 1);
        }
    }
}
