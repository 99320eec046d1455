// Runs the score service; Serve's result becomes the exit code.
return Marlevo.Scores.ScoresApp.Serve(args, Console.Error);
