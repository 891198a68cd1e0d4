namespace GreenWave.Tracker.Storage;

/// <summary>
/// An insert that the requests of a group each add rows to. On PostgreSQL, while the writer commits a group in
/// one round trip, the rows of all its requests wait and go with the commit as one statement that reads them
/// from arrays (<see cref="Bulk"/>), so the server runs one statement, and its figure triggers once, for the
/// whole group instead of once a row. Anywhere else (a SQLite file, a group gone again request by request)
/// each row is inserted by <see cref="Single"/> as it comes.
/// Both texts name their parameters as the other statements do ($name); in <see cref="Bulk"/> each stands for
/// the array of that column's values, one element a row. A statement of the group that names the table (after
/// FROM, JOIN, INTO, UPDATE or ONLY) sends the rows held back first, at the cost of one more round trip, so it
/// sees them; a trigger's statements are not looked at, so the figures must not depend on which of two tables'
/// rows went first.
/// </summary>
public sealed class Rows
{
    static int _made;

    public Rows(string table, string single, string bulk, params (string name, Type type)[] columns)
    {
        foreach (var (name, type) in columns)
            if (type != typeof(long) && type != typeof(int) && type != typeof(string) && type != typeof(double))
                throw new ArgumentException($"column {name}: only long, int, string and double columns are sent as arrays");
        Table = table;
        Single = single;
        Bulk = bulk;
        Columns = columns;
        Order = Interlocked.Increment(ref _made);
    }

    public string Table { get; }
    public string Single { get; }
    public string Bulk { get; }
    public (string name, Type type)[] Columns { get; }

    /// <summary>The order the statements of a group go in: always the same, so two connections take their locks in one order.</summary>
    internal int Order { get; }

    /// <summary>The rows a group has added so far, column by column.</summary>
    internal sealed class Pending(Rows rows)
    {
        public readonly Rows Rows = rows;
        readonly List<object?>[] _values = rows.Columns.Select(_ => new List<object?>()).ToArray();

        public int Count => _values.Length == 0 ? 0 : _values[0].Count;

        public void Add((string name, object? value)[] row)
        {
            if (row.Length != _values.Length)
                throw new InvalidOperationException($"rows for {Rows.Table} were added with other columns than they were made with");
            for (int i = 0; i < row.Length; i++)
            {
                if (row[i].name != Rows.Columns[i].name)
                    throw new InvalidOperationException($"rows for {Rows.Table} were added with other columns than they were made with");
                _values[i].Add(row[i].value);
            }
        }

        /// <summary>Forgets the rows after the first <paramref name="count"/>.</summary>
        public void Truncate(int count)
        {
            foreach (var column in _values) column.RemoveRange(count, column.Count - count);
        }

        public void Clear() => Truncate(0);

        /// <summary>One array a column, typed as the column is, ready to be a parameter of <see cref="Bulk"/>.</summary>
        public Array[] Arrays()
        {
            var arrays = new Array[_values.Length];
            for (int i = 0; i < _values.Length; i++)
            {
                var column = _values[i];
                var type = Rows.Columns[i].type;
                if (type == typeof(long)) arrays[i] = column.Select(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                else if (type == typeof(int)) arrays[i] = column.Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                else if (type == typeof(double)) arrays[i] = column.Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                else arrays[i] = column.Select(v => (string?)v).ToArray();
            }
            return arrays;
        }
    }
}
