namespace GreenWave.Tracker.Storage;

/// <summary>
/// Reads the database beside its writer: each read runs on a connection of its own, in one read-only
/// transaction, so it sees one committed state and never holds up the writer's commits.
/// </summary>
sealed class Reader(IStore store)
{
    public T Read<T>(Func<Db, T> read)
    {
        Db db;
        try
        {
            db = store.OpenReader();
        }
        catch (Exception e) when (store.IsPassing(e))
        {
            throw new StorageUnavailableException(e);
        }
        try
        {
            var result = read(db);
            db.Raw("COMMIT");
            return result;
        }
        catch (Exception e) when (store.IsPassing(e))
        {
            throw new StorageUnavailableException(e);
        }
        finally
        {
            db.Close();
        }
    }
}
