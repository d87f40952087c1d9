using Tamsel.Tools.VarnoApiGen;

// varno-api-gen [--check] [REPO]: rewrites src/Varno/api/generated from src/Varno/api/VarnoApi.table (REPO: the
// folder holding Tamsel.sln, found upward from here when not given). --check writes nothing and fails when the
// checked-in files differ.
var check = args.Contains("--check");
var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Generator.FindRepository(Environment.CurrentDirectory);
var stale = Generator.Run(root, write: !check);
foreach (var file in stale) Console.WriteLine((check ? "stale: " : "written: ") + file);
return check && stale.Count > 0 ? 1 : 0;
