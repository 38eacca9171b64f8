using System.Buffers.Binary;

namespace RunaEngine.UI;

/// <summary>
/// Checks the compact outline table ("CFF ") of an OpenType font before the rasteriser reads it. The rasteriser
/// follows the table's offsets and runs each glyph's charstring program without checking it, so every structure it
/// reads for a glyph must lie inside the table: the header and the Name, Top DICT, String and global subroutine
/// INDEXes, the Top DICT's CharStrings and Private DICT (for a CID-keyed font its font DICT array and the selection
/// of a font DICT for each glyph), each Private DICT's local subroutines, and every charstring, which is run as the
/// rasteriser runs it: operand stack within its limit, subroutine numbers inside their INDEX after the bias, calls
/// nested no deeper than the limit, hint masks inside the charstring, and an endchar at its end.
/// </summary>
internal static class CffCheck
{
    // The limits the charstring format sets: operands on the stack (a DICT's too), nested subroutine calls, stem
    // hints of a glyph, and entries of the transient array.
    private const int MaxStack = 48, MaxCallDepth = 10, MaxHints = 96, TransientEntries = 32;

    // Operators and operands run for one glyph. Calls can fan out (a subroutine calling others, ten levels deep),
    // so a few hundred bytes could otherwise make one glyph run for hours, in this check and in the rasteriser;
    // real glyphs run a few hundred to a few thousand.
    private const int MaxSteps = 1 << 16;

    /// <summary>The largest glyph box of the font in font units.</summary>
    /// <param name="table">The table's place in <paramref name="data"/> (inside it).</param>
    /// <param name="glyphs">Glyphs the font declares: its character map names only these.</param>
    /// <exception cref="InvalidDataException">A read of the rasteriser would leave the table, or a charstring breaks a limit.</exception>
    public static (int Width, int Height) Check(byte[] data, (int Offset, int Length) table, int glyphs)
    {
        var cff = new Table(data, table.Offset, table.Length);
        if (cff.Length < 4) throw Bad("its header is cut short");
        int headerSize = cff[2];
        if (headerSize < 4 || headerSize > cff.Length) throw Bad("its header is cut short");
        Index names = cff.ReadIndex(headerSize, "Name");
        Index tops = cff.ReadIndex(names.End, "Top DICT");
        Index strings = cff.ReadIndex(tops.End, "String");
        Index global = cff.ReadIndex(strings.End, "global subroutine");
        if (tops.Count == 0) throw Bad("its Top DICT INDEX is empty");

        // One font a table: the rasteriser reads the first Top DICT.
        (int topStart, int topEnd) = tops.Item(cff, 0);
        Dictionary<int, double[]> top = cff.ReadDict(topStart, topEnd, "Top DICT");
        int charStringsAt = cff.Offset(top, 17, "CharStrings") ?? throw Bad("its Top DICT names no CharStrings");
        Index charStrings = cff.ReadIndex(charStringsAt, "CharStrings");
        if (charStrings.Count < glyphs) throw Bad($"its CharStrings hold {charStrings.Count} glyphs, but it has {glyphs}");

        Index? topLocals = cff.PrivateSubrs(top, "Top DICT");
        Index?[] locals;
        int[]? fontOfGlyph = null;
        if (top.ContainsKey(1236) || top.ContainsKey(1237) || top.ContainsKey(1230))
        {
            // CID-keyed: each glyph takes the local subroutines of the font DICT its selection names.
            int fdArrayAt = cff.Offset(top, 1236, "FDArray") ?? throw Bad("its CID-keyed Top DICT names no FDArray");
            int fdSelectAt = cff.Offset(top, 1237, "FDSelect") ?? throw Bad("its CID-keyed Top DICT names no FDSelect");
            Index fonts = cff.ReadIndex(fdArrayAt, "FDArray");
            locals = new Index?[fonts.Count];
            for (int i = 0; i < fonts.Count; i++)
            {
                (int start, int end) = fonts.Item(cff, i);
                locals[i] = cff.PrivateSubrs(cff.ReadDict(start, end, $"font DICT {i}"), $"font DICT {i}");
            }

            fontOfGlyph = cff.ReadFontSelect(fdSelectAt, charStrings.Count, fonts.Count);
        }
        else
        {
            locals = [topLocals];
        }

        var run = new Charstring(cff, global);
        int width = 0, height = 0;
        for (int g = 0; g < charStrings.Count; g++)
        {
            (int start, int end) = charStrings.Item(cff, g);
            (int w, int h) = run.Glyph(g, start, end, locals[fontOfGlyph?[g] ?? 0]);
            width = Math.Max(width, w);
            height = Math.Max(height, h);
        }

        return (width, height);
    }

    private static InvalidDataException Bad(string what) => TrueTypeCheck.Bad(what);

    /// <summary>An INDEX: <see cref="Count"/> items whose offsets (of <see cref="OffSize"/> bytes) start at <see cref="Offsets"/>.</summary>
    private readonly record struct Index(int Count, int OffSize, int Offsets, int End)
    {
        // Item offsets count from the byte before the item data, which follows the offset array.
        private int Data => Offsets + ((Count + 1) * OffSize) - 1;

        /// <summary>Where item <paramref name="i"/> lies in the table (the INDEX's offsets were checked when it was read).</summary>
        public (int Start, int End) Item(Table t, int i) => (Data + t.Offset(Offsets, OffSize, i), Data + t.Offset(Offsets, OffSize, i + 1));

        /// <summary>The number a charstring adds to a subroutine's operand to name it.</summary>
        public int Bias => Count < 1240 ? 107 : Count < 33900 ? 1131 : 32768;
    }

    /// <summary>
    /// The table's bytes, at positions from its start. Each structure is checked against <see cref="Length"/> before
    /// it is read, and every read goes through the table's span, so none can reach another table's bytes.
    /// </summary>
    private sealed class Table(byte[] data, int offset, int length)
    {
        public int Length => length;

        public ReadOnlySpan<byte> Span => data.AsSpan(offset, length);

        public int this[int at] => Span[at];

        public int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Span[at..]);

        public int Offset(int offsets, int size, int i)
        {
            int at = offsets + (i * size), value = 0;
            for (int k = 0; k < size; k++) value = (value << 8) | this[at + k];
            return value;
        }

        /// <summary>The INDEX at <paramref name="at"/>, its offset array and items inside the table and in order.</summary>
        public Index ReadIndex(int at, string what)
        {
            if (at < 0 || at + 2L > length) throw Bad($"its {what} INDEX lies outside its table");
            int count = U16(at);
            if (count == 0) return new Index(0, 1, at + 2, at + 2);
            if (at + 3L > length) throw Bad($"its {what} INDEX is cut short");
            int size = this[at + 2];
            if (size is < 1 or > 4) throw Bad($"its {what} INDEX has offsets of {size} bytes");
            long data = at + 3L + ((count + 1L) * size) - 1;
            if (data >= length) throw Bad($"its {what} INDEX is cut short");
            // Offsets of four bytes could exceed an int, so each is compared before the next is read.
            long previous = 1;
            for (int i = 0; i <= count; i++)
            {
                long value = 0;
                for (int k = 0; k < size; k++) value = (value << 8) | (uint)this[at + 3 + (i * size) + k];
                if (value < previous || data + value > length) throw Bad($"its {what} INDEX is cut short or its offsets are out of order");
                previous = value;
            }

            return new Index(count, size, at + 3, (int)(data + previous));
        }

        /// <summary>The operators of the DICT in [start, end) with their operands (the first of a repeated operator; escaped ones as 1200 + second byte).</summary>
        public Dictionary<int, double[]> ReadDict(int start, int end, string what)
        {
            var ops = new Dictionary<int, double[]>();
            var operands = new List<double>();
            int at = start;
            while (at < end)
            {
                int b = this[at++];
                if (b <= 27)
                {
                    int op = b;
                    if (b == 12)
                    {
                        if (at >= end) throw Bad($"its {what} is cut short");
                        op = 1200 + this[at++];
                    }

                    ops.TryAdd(op, [.. operands]);
                    operands.Clear();
                    continue;
                }

                if (operands.Count == MaxStack) throw Bad($"its {what} holds more than {MaxStack} operands");
                int need = b switch { 28 => 2, 29 => 4, >= 247 and <= 254 => 1, 30 => 0, >= 32 and <= 246 => 0, _ => -1 };
                if (need < 0) throw Bad($"its {what} holds byte {b}, which is no number or operator");
                if (at + need > end) throw Bad($"its {what} is cut short");
                double value = b switch
                {
                    28 => (short)U16(at),
                    29 => BinaryPrimitives.ReadInt32BigEndian(Span[at..]),
                    <= 246 and >= 32 => b - 139,
                    <= 250 and >= 247 => ((b - 247) * 256) + this[at] + 108,
                    <= 254 and >= 251 => -((b - 251) * 256) - this[at] - 108,
                    _ => double.NaN, // A real number: never an offset or a size.
                };
                if (b == 30)
                {
                    // Nibbles up to the one that ends the number.
                    while (true)
                    {
                        if (at >= end) throw Bad($"its {what} is cut short");
                        int n = this[at++];
                        if ((n & 0x0F) == 0x0F || (n >> 4) == 0x0F) break;
                    }
                }

                at += need;
                operands.Add(value);
            }

            return ops;
        }

        /// <summary>Operand <paramref name="index"/> of <paramref name="op"/> as a place in the table (null when the DICT lacks the operator).</summary>
        public int? Offset(Dictionary<int, double[]> dict, int op, string what, int index = 0, int count = 1)
        {
            if (!dict.TryGetValue(op, out double[]? operands)) return null;
            if (operands.Length < count) throw Bad($"its {what} lacks an operand");
            double value = operands[index];
            if (value < 0 || value > length || value != Math.Floor(value)) throw Bad($"its {what} offset points outside its table");
            return (int)value;
        }

        /// <summary>The local subroutines of the DICT's Private DICT (null when it has none).</summary>
        public Index? PrivateSubrs(Dictionary<int, double[]> dict, string what)
        {
            int? size = Offset(dict, 18, $"{what}'s Private DICT", 0, 2);
            if (size == null) return null;
            int at = Offset(dict, 18, $"{what}'s Private DICT", 1, 2)!.Value;
            if (at + (long)size > length) throw Bad($"its {what}'s Private DICT lies outside its table");
            Dictionary<int, double[]> priv = ReadDict(at, at + size.Value, $"{what}'s Private DICT");
            int? subrs = Offset(priv, 19, $"{what}'s local subroutines");
            return subrs == null ? null : ReadIndex(at + subrs.Value, $"{what}'s local subroutine");
        }

        /// <summary>The font DICT of each glyph, each inside the font DICT array.</summary>
        public int[] ReadFontSelect(int at, int glyphs, int fonts)
        {
            var result = new int[glyphs];
            if (at + 1L > length) throw Bad("its FDSelect lies outside its table");
            int format = this[at];
            if (format == 0)
            {
                if (at + 1L + glyphs > length) throw Bad("its FDSelect is cut short");
                for (int g = 0; g < glyphs; g++) result[g] = this[at + 1 + g];
            }
            else if (format == 3)
            {
                if (at + 3L > length) throw Bad("its FDSelect is cut short");
                int ranges = U16(at + 1);
                if (ranges == 0 || at + 5L + (3L * ranges) > length) throw Bad("its FDSelect is cut short");
                for (int r = 0; r < ranges; r++)
                {
                    int range = at + 3 + (3 * r);
                    int first = U16(range), next = U16(range + 3);
                    if ((r == 0 && first != 0) || next <= first) throw Bad("its FDSelect ranges are out of order");
                    for (int g = first; g < Math.Min(next, glyphs); g++) result[g] = this[range + 2];
                }

                if (U16(at + 3 + (3 * ranges)) < glyphs) throw Bad("its FDSelect does not cover its glyphs");
            }
            else
            {
                throw Bad($"its FDSelect has format {format}, which cannot be read");
            }

            foreach (int fd in result)
            {
                if (fd >= fonts) throw Bad($"its FDSelect names font DICT {fd}, but it has {fonts}");
            }

            return result;
        }
    }

    /// <summary>Runs charstrings as the rasteriser does, with every limit checked and the glyph's box measured.</summary>
    private sealed class Charstring(Table cff, Index global)
    {
        private readonly double[] _stack = new double[MaxStack];
        private readonly double[] _transient = new double[TransientEntries];
        private int _depth, _glyph, _hints, _steps;
        private bool _header;
        private Index? _locals;
        private double _x, _y, _left, _right, _bottom, _top;

        public (int Width, int Height) Glyph(int glyph, int start, int end, Index? locals)
        {
            _glyph = glyph;
            _locals = locals;
            _depth = _hints = _steps = 0;
            _header = true;
            _x = _y = 0;
            _left = _bottom = double.PositiveInfinity;
            _right = _top = double.NegativeInfinity;
            Array.Clear(_transient);
            int sp = 0;
            // At the top level the run either reaches endchar or throws (a return there is refused).
            Run(start, end, ref sp);
            if (_left > _right) return (0, 0);
            return (Size(_right - _left), Size(_top - _bottom));
        }

        private static int Size(double extent) => extent >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(extent);

        private InvalidDataException Fault(string what) => Bad($"glyph {_glyph} {what}");

        /// <summary>Runs [at, end); true when it reached endchar (which ends the glyph from inside a subroutine too), false on return.</summary>
        private bool Run(int at, int end, ref int sp)
        {
            ReadOnlySpan<byte> code = cff.Span[..end];
            while (true)
            {
                if (at >= end) throw Fault(_depth == 0 ? "does not end with endchar" : "runs past the end of a subroutine");
                if (++_steps > MaxSteps) throw Fault($"runs more than {MaxSteps} operators and operands");
                int b = code[at++];
                if (b >= 32 || b == 28)
                {
                    int need = b == 28 ? 2 : b == 255 ? 4 : b >= 247 ? 1 : 0;
                    if (at + need > end) throw Fault("is cut short");
                    if (sp == MaxStack) throw Fault($"holds more than {MaxStack} operands");
                    _stack[sp++] = b switch
                    {
                        28 => BinaryPrimitives.ReadInt16BigEndian(code[at..]),
                        255 => BinaryPrimitives.ReadInt32BigEndian(code[at..]) / 65536.0,
                        <= 246 => b - 139,
                        <= 250 => ((b - 247) * 256) + code[at] + 108,
                        _ => -((b - 251) * 256) - code[at] - 108,
                    };
                    at += need;
                    continue;
                }

                switch (b)
                {
                    case 1 or 3 or 18 or 23: // Stem hints: pairs of operands, after the width.
                        Need(sp, 2);
                        Stems(sp);
                        sp = 0;
                        break;
                    case 19 or 20: // hintmask, cntrmask: operands left are vertical stems; a bit a stem follows.
                        // Stems may stand in front of a mask only before the glyph's first mask and moveto: the
                        // rasteriser counts them there alone, so a later mask would be read shorter by it than here,
                        // and it would run as code bytes this check skipped as the mask.
                        if (sp > 0 && !_header) throw Fault("gives stems to a hint mask after its first hint mask or moveto");
                        if (sp > 0) Stems(sp);
                        _header = false;
                        sp = 0;
                        at += (_hints + 7) / 8;
                        if (at > end) throw Fault("has a hint mask cut short");
                        break;
                    case 21: // rmoveto
                        Need(sp, 2);
                        _header = false;
                        _x += _stack[sp - 2];
                        _y += _stack[sp - 1];
                        Point();
                        sp = 0;
                        break;
                    case 22 or 4: // hmoveto, vmoveto
                        Need(sp, 1);
                        _header = false;
                        if (b == 22) _x += _stack[sp - 1];
                        else _y += _stack[sp - 1];
                        Point();
                        sp = 0;
                        break;
                    case 5: // rlineto
                        Need(sp, 2);
                        for (int i = 0; i + 1 < sp; i += 2) Line(_stack[i], _stack[i + 1]);
                        sp = 0;
                        break;
                    case 6 or 7: // hlineto, vlineto: alternating
                        Need(sp, 1);
                        for (int i = 0; i < sp; i++)
                        {
                            if ((i % 2 == 0) == (b == 6)) Line(_stack[i], 0);
                            else Line(0, _stack[i]);
                        }

                        sp = 0;
                        break;
                    case 8: // rrcurveto
                        Need(sp, 6);
                        for (int i = 0; i + 5 < sp; i += 6) Curve(i);
                        sp = 0;
                        break;
                    case 24: // rcurveline: curves, then a line
                        Need(sp, 8);
                        int curves = (sp - 2) / 6;
                        for (int i = 0; i < curves; i++) Curve(6 * i);
                        Line(_stack[6 * curves], _stack[(6 * curves) + 1]);
                        sp = 0;
                        break;
                    case 25: // rlinecurve: lines, then a curve
                        Need(sp, 8);
                        int lines = (sp - 6) / 2;
                        for (int i = 0; i < lines; i++) Line(_stack[2 * i], _stack[(2 * i) + 1]);
                        Curve(2 * lines);
                        sp = 0;
                        break;
                    case 26 or 27: // vvcurveto, hhcurveto: the first curve may start off the axis
                        Need(sp, 4);
                        SameAxisCurves(sp, b == 27);
                        sp = 0;
                        break;
                    case 30 or 31: // vhcurveto, hvcurveto: curves turning between the axes
                        Need(sp, 4);
                        TurningCurves(sp, b == 31);
                        sp = 0;
                        break;
                    case 10 or 29: // callsubr, callgsubr
                        Need(sp, 1);
                        Index? subrs = b == 10 ? _locals : global;
                        if (subrs is not { } called) throw Fault("calls a local subroutine, but its font has none");
                        double n = _stack[--sp] + called.Bias;
                        if (!(n >= 0 && n < called.Count) || n != Math.Floor(n)) throw Fault($"calls subroutine {_stack[sp]}, which its INDEX lacks");
                        if (_depth == MaxCallDepth) throw Fault($"nests subroutine calls deeper than {MaxCallDepth}");
                        (int start, int stop) = called.Item(cff, (int)n);
                        _depth++;
                        bool ended = Run(start, stop, ref sp);
                        _depth--;
                        if (ended) return true;
                        break;
                    case 11: // return
                        if (_depth == 0) throw Fault("returns from outside a subroutine");
                        return false;
                    case 14: // endchar (its four operands of an accented glyph are not read as outlines)
                        return true;
                    case 12:
                        if (at >= end) throw Fault("is cut short");
                        Escaped(code[at++], ref sp);
                        break;
                    default:
                        throw Fault($"uses operator {b}, which the charstring format reserves");
                }
            }
        }

        private void Need(int sp, int count)
        {
            if (sp < count) throw Fault("runs an operator with too few operands");
        }

        private void Stems(int sp)
        {
            // An odd operand in front of the first stems is the glyph's width.
            _hints += sp / 2;
            if (_hints > MaxHints) throw Fault($"has more than {MaxHints} stem hints");
        }

        private void Point()
        {
            _left = Math.Min(_left, _x);
            _right = Math.Max(_right, _x);
            _bottom = Math.Min(_bottom, _y);
            _top = Math.Max(_top, _y);
        }

        private void Line(double dx, double dy)
        {
            _x += dx;
            _y += dy;
            Point();
        }

        private void Curve(int i)
        {
            Line(_stack[i], _stack[i + 1]);
            Line(_stack[i + 2], _stack[i + 3]);
            Line(_stack[i + 4], _stack[i + 5]);
        }

        private void SameAxisCurves(int sp, bool horizontal)
        {
            int i = 0;
            double across = 0;
            if (sp % 2 == 1) across = _stack[i++];
            for (; i + 3 < sp; i += 4)
            {
                if (horizontal) Line(_stack[i], across);
                else Line(across, _stack[i]);
                Line(_stack[i + 1], _stack[i + 2]);
                if (horizontal) Line(_stack[i + 3], 0);
                else Line(0, _stack[i + 3]);
                across = 0;
            }
        }

        private void TurningCurves(int sp, bool horizontal)
        {
            for (int i = 0; i + 3 < sp; i += 4)
            {
                // The last curve takes a fifth operand across its end's axis.
                double last = sp - i == 5 ? _stack[i + 4] : 0;
                if (horizontal) Line(_stack[i], 0);
                else Line(0, _stack[i]);
                Line(_stack[i + 1], _stack[i + 2]);
                if (horizontal) Line(last, _stack[i + 3]);
                else Line(_stack[i + 3], last);
                horizontal = !horizontal;
            }
        }

        private void Escaped(int op, ref int sp)
        {
            double[] s = _stack;
            switch (op)
            {
                case 0: // dotsection (no longer used): nothing to draw
                    sp = 0;
                    break;
                case 35: // flex
                    Need(sp, 13);
                    Curve(0);
                    Curve(6);
                    sp = 0;
                    break;
                case 34: // hflex
                    Need(sp, 7);
                    Line(s[0], 0);
                    Line(s[1], s[2]);
                    Line(s[3], 0);
                    Line(s[4], 0);
                    Line(s[5], -s[2]);
                    Line(s[6], 0);
                    sp = 0;
                    break;
                case 36: // hflex1
                    Need(sp, 9);
                    Line(s[0], s[1]);
                    Line(s[2], s[3]);
                    Line(s[4], 0);
                    Line(s[5], 0);
                    Line(s[6], s[7]);
                    Line(s[8], -(s[1] + s[3] + s[7]));
                    sp = 0;
                    break;
                case 37: // flex1
                    Need(sp, 11);
                    double dx = 0, dy = 0;
                    for (int i = 0; i < 10; i += 2)
                    {
                        dx += s[i];
                        dy += s[i + 1];
                        Line(s[i], s[i + 1]);
                    }

                    if (Math.Abs(dx) > Math.Abs(dy)) Line(s[10], -dy);
                    else Line(-dx, s[10]);
                    sp = 0;
                    break;
                case 3 or 4 or 10 or 11 or 12 or 15 or 24 or 28: // and, or, add, sub, div, eq, mul, exch: two operands
                    Need(sp, 2);
                    double a = s[sp - 2], c = s[sp - 1];
                    if (op == 28)
                    {
                        (s[sp - 2], s[sp - 1]) = (c, a);
                        break;
                    }

                    s[sp - 2] = op switch
                    {
                        3 => a != 0 && c != 0 ? 1 : 0,
                        4 => a != 0 || c != 0 ? 1 : 0,
                        10 => a + c,
                        11 => a - c,
                        12 => a / c,
                        15 => a == c ? 1 : 0,
                        _ => a * c,
                    };
                    sp--;
                    break;
                case 5 or 9 or 14 or 26: // not, abs, neg, sqrt
                    Need(sp, 1);
                    double v = s[sp - 1];
                    s[sp - 1] = op switch { 5 => v == 0 ? 1 : 0, 9 => Math.Abs(v), 14 => -v, _ => Math.Sqrt(v) };
                    break;
                case 18: // drop
                    Need(sp, 1);
                    sp--;
                    break;
                case 27: // dup
                    Need(sp, 1);
                    if (sp == MaxStack) throw Fault($"holds more than {MaxStack} operands");
                    s[sp] = s[sp - 1];
                    sp++;
                    break;
                case 20: // put: value, entry
                    Need(sp, 2);
                    _transient[Entry(s[sp - 1])] = s[sp - 2];
                    sp -= 2;
                    break;
                case 21: // get: entry
                    Need(sp, 1);
                    s[sp - 1] = _transient[Entry(s[sp - 1])];
                    break;
                case 22: // ifelse: s1 s2 v1 v2, s1 when v1 <= v2
                    Need(sp, 4);
                    s[sp - 4] = s[sp - 2] <= s[sp - 1] ? s[sp - 4] : s[sp - 3];
                    sp -= 3;
                    break;
                case 23: // random: a number in (0, 1]
                    if (sp == MaxStack) throw Fault($"holds more than {MaxStack} operands");
                    s[sp++] = 0.5;
                    break;
                case 29: // index: copies the operand that many below the top (the top for a negative one)
                    Need(sp, 1);
                    double back = s[sp - 1];
                    if (!(back < sp - 1) || (back < 0 && sp < 2)) throw Fault("copies an operand below its stack");
                    int from = back < 0 ? sp - 2 : sp - 2 - (int)back;
                    s[sp - 1] = s[from];
                    break;
                case 30: // roll: the top N operands turned by J
                    Need(sp, 2);
                    double count = s[sp - 2], turn = s[sp - 1];
                    sp -= 2;
                    if (!(count >= 0 && count <= sp) || !double.IsFinite(turn)) throw Fault("rolls more operands than its stack holds");
                    int m = (int)count;
                    if (m > 0)
                    {
                        int j = (int)(((long)turn % m + m) % m);
                        var span = s.AsSpan(sp - m, m);
                        span.Reverse();
                        span[..j].Reverse();
                        span[j..].Reverse();
                    }

                    break;
                default:
                    throw Fault($"uses operator 12 {op}, which the charstring format reserves");
            }
        }

        private int Entry(double i) => i >= 0 && i < TransientEntries ? (int)i : throw Fault($"uses entry {i} of its transient array, which has {TransientEntries}");
    }
}
