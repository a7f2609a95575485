/*
 * Builds the tracker from the command-line arguments and runs it.
 */
using StackSiege.Tracker;

var app = TrackerApp.Build(args);
app.Run();
