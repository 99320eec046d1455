Marlevo.Scores.ScoresApp.Build(args).Run();
