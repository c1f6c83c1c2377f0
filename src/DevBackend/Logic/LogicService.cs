/*
 * Tracks where each player stands in the seed's logic trees and moves them along. The trees come
 * from the seed; a player's state lives in two tables, logic_progress for the current node and
 * logic_vars for the counters. Dump only reads this state. IncVar reads and writes it inside one
 * storage.Write call, where Complete records the next node and collects rewards, and passes those
 * rewards to the attribute store once that call has returned.
 */
using System.Data.Common;
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Seed;
using Brannok.DevBackend.Storage;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Logic;

/// <summary>
/// Each player's way through the seed's logic trees: the current node of every tree and its counters.
/// A node whose counters all reach their maximum applies its results: attribute rewards, and the move
/// to the next node (or the end of the tree).
/// </summary>
public sealed class LogicService(SeedData seed, StorageEngine storage, AttributeStore attributes)
{
    /// <summary>The trees as the player stands in them; a finished tree comes without a node.</summary>
    public List<object?> Dump(int userId, bool noDump)
    {
        using var connection = storage.Open();
        var trees = new List<object?>();
        foreach (var tree in seed.Logic)
        {
            var entry = new ExpandoObject { ["id"] = tree.Id, ["stringID"] = tree.StringID };
            var nodeId = CurrentNode(connection, null, userId, tree);
            // A finished tree has node id 0 stored, which matches no node unless the seed uses
            // that id, so its entry goes out without a "node" key.
            if (tree.Nodes.FirstOrDefault(n => n.Id == nodeId) is { } node)
            {
                entry["node"] = Describe(tree, node, Values(connection, null, userId, tree.Id, node.Id), noDump);
            }
            trees.Add(entry);
        }
        return trees;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the counter <paramref name="name"/> of the current node of one tree
    /// (<paramref name="treeId"/>) or of every tree (0); false when no current node has that counter.
    /// </summary>
    public bool IncVar(int userId, string name, int treeId, int amount)
    {
        var rewards = new List<AttributeChange>();
        var found = storage.Write((connection, transaction) =>
        {
            // Drops whatever an earlier run of this delegate collected, so running it again cannot
            // grant the same rewards twice.
            rewards.Clear();
            var any = false;
            foreach (var tree in seed.Logic.Where(t => treeId == 0 || t.Id == treeId))
            {
                var nodeId = CurrentNode(connection, transaction, userId, tree);
                var node = tree.Nodes.FirstOrDefault(n => n.Id == nodeId);
                var counter = node?.Vars?.FirstOrDefault(v => v.Name == name);
                // Passes over a tree that is finished or whose current node lacks this counter.
                // With treeId 0 the name may match in several trees, and each match is raised.
                if (node == null || counter == null)
                {
                    continue;
                }
                any = true;
                var values = Values(connection, transaction, userId, tree.Id, node.Id);
                // Adding as long keeps a large amount from overflowing int before the clamp. With
                // a maximum of 5 and 4 stored, adding 3 gives 7, stored as 5; the surplus 2 is not
                // carried to the next node. A negative amount stops at 0.
                var value = (int)Math.Clamp((long)values.GetValueOrDefault(name) + amount, 0, counter.MaxValue);
                connection.Execute(transaction,
                    "INSERT INTO logic_vars (user_id, tree_id, node_id, name, value) VALUES (@user, @tree, @node, @name, @value) " +
                    "ON CONFLICT (user_id, tree_id, node_id, name) DO UPDATE SET value = excluded.value",
                    ("user", userId), ("tree", tree.Id), ("node", node.Id), ("name", name), ("value", value));
                // The values were read before the write, so the new one must be put in here for
                // the completion check to see it.
                values[name] = value;
                if (node.Vars!.All(v => values.GetValueOrDefault(v.Name) >= v.MaxValue))
                {
                    Complete(connection, transaction, userId, tree, node, rewards);
                }
            }
            return any;
        });
        if (rewards.Count > 0)
        {
            attributes.Apply(userId, rewards);
        }
        return found;
    }

    private static void Complete(DbConnection connection, DbTransaction transaction, int userId, SeedLogicTree tree, SeedLogicNode node, List<AttributeChange> rewards)
    {
        // Stays 0, the end of the tree, unless a NODE result names a successor; if several do, the
        // last one wins.
        var next = 0;
        foreach (var result in node.Results ?? [])
        {
            if (result.Type == SeedLogicResult.ATTRIBUTE && result.StringID.Length > 0)
            {
                rewards.Add(new AttributeChange(result.StringID, AttributeChange.INC, result.Value));
            }
            else if (result.Type == SeedLogicResult.NODE)
            {
                next = result.NodeID;
            }
        }
        connection.Execute(transaction,
            "INSERT INTO logic_progress (user_id, tree_id, node_id) VALUES (@user, @tree, @node) ON CONFLICT (user_id, tree_id) DO UPDATE SET node_id = excluded.node_id",
            ("user", userId), ("tree", tree.Id), ("node", next));
    }

    /// <summary>
    /// Complete writes the row, so no row means the player has finished no node here and stands at
    /// the first. Nodes[0] exists because the seed check refuses a tree without nodes.
    /// </summary>
    private static int CurrentNode(DbConnection connection, DbTransaction? transaction, int userId, SeedLogicTree tree)
    {
        var stored = connection.Scalar(transaction, "SELECT node_id FROM logic_progress WHERE user_id = @user AND tree_id = @tree", ("user", userId), ("tree", tree.Id));
        return stored == null ? tree.Nodes[0].Id : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A counter without a row is absent from the result, so callers read it with GetValueOrDefault
    /// and get 0. ToDictionary would throw on a repeated name; the conflict key of IncVar's upsert
    /// rules that out within a node.
    /// </summary>
    private static Dictionary<string, int> Values(DbConnection connection, DbTransaction? transaction, int userId, int treeId, int nodeId) =>
        connection.Rows(transaction, "SELECT name, value FROM logic_vars WHERE user_id = @user AND tree_id = @tree AND node_id = @node",
            reader => (Name: reader.GetString(0), Value: reader.Int(1)), ("user", userId), ("tree", treeId), ("node", nodeId))
            .ToDictionary(v => v.Name, v => v.Value, StringComparer.Ordinal);

    /// <summary>
    /// With noDump the seed's fixed description is left out, but the counters and the player's
    /// values go out either way. Missing lists become empty ones.
    /// </summary>
    private static ExpandoObject Describe(SeedLogicTree tree, SeedLogicNode node, Dictionary<string, int> values, bool noDump)
    {
        var described = new ExpandoObject { ["id"] = node.Id, ["stringID"] = node.StringID, ["treeID"] = tree.Id };
        if (!noDump)
        {
            described["tags"] = (node.Tags ?? []).Cast<object?>().ToList();
            described["name"] = node.Name;
            described["note"] = node.Note;
            described["isVisible"] = node.IsVisible;
            described["results"] = (node.Results ?? []).Select(r => (object?)new ExpandoObject
            {
                ["type"] = r.Type, ["stringID"] = r.StringID, ["custom"] = JsonValues.ToDynamic(r.Custom),
                ["nodeID"] = r.NodeID, ["onFail"] = r.OnFail, ["itemID"] = r.ItemID, ["value"] = r.Value,
            }).ToList();
        }
        described["vars"] = (node.Vars ?? []).Select(v => (object?)new ExpandoObject
        {
            ["type"] = v.Type, ["name"] = v.Name, ["stringID"] = v.StringID, ["value"] = values.GetValueOrDefault(v.Name),
            ["maxValue"] = v.MaxValue, ["condName"] = v.CondName, ["condValue"] = v.CondValue,
        }).ToList();
        return described;
    }
}
