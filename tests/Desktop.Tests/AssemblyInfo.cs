// The engine, the framework, the SDK and the platform slots keep their state in statics (one running host per process):
// every test that runs them in this process shares the assembly's one collection and runs one at a time. The tests
// that only start the program as processes of their own name a collection of their own (ProgramProcesses) and run
// beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
