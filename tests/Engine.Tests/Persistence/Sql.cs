using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Persistence;

/// <summary>Statements the store tests run on the file behind the store's back.</summary>
internal static class Sql
{
    public static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture)!;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
